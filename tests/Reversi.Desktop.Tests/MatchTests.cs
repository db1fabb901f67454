using Reversi.Desktop.Commands;
using Reversi.Engine;

namespace Reversi.Desktop.Tests;

public sealed class MatchTests
{
    /// <summary>Counts every write that reaches the data folder.</summary>
    private sealed class CountingFiles : DataFiles
    {
        public int Writes;

        public override void Write(string path, string content)
        {
            Writes++;
            base.Write(path, content);
        }

        public override Stream OpenAppend(string path)
        {
            Writes++;
            return base.OpenAppend(path);
        }

        public override string MoveAside(string path, DateTime now)
        {
            Writes++;
            return base.MoveAside(path, now);
        }
    }

    [Fact]
    public void A_match_writes_no_data_files()
    {
        using var match = new Match(seed: 3);
        var files = new CountingFiles();
        match.Scene.Platform.Files = files;
        using var a = match.CreatePlayer("easy", 3)!;
        using var b = match.CreatePlayer("normal", 4)!;

        var result = match.Play(a, b, games: 3, opening: 2);

        Assert.Equal(3, result.WinsA + result.WinsB + result.Draws);
        Assert.Equal(0, files.Writes);
        var folder = match.Scene.Platform.PersistentDataPath;
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : []);
    }
}
