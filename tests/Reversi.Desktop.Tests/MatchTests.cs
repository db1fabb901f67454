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

        public override void Write(string path, byte[] content)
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

    [Fact]
    public void Master_plays_a_match_on_a_short_budget_and_the_engine_answers_as_master()
    {
        var output = new StringWriter();
        Assert.Equal(0, MatchCommand.Run("master", "easy", 2, 1, 2, output, TextWriter.Null, masterBudgetMs: 20));
        var text = output.ToString();
        Assert.Contains("master: 2 wins, 0 losses", text);
        Assert.DoesNotContain("illegal move", text);
        Assert.Contains("master: 20 ms a move", text);

        // The engine protocol's opponent: the same level on a board of its own.
        using var master = new HeadlessOpponent(DifficultyAI.Master);
        var stones = new ChessColor[8, 8];
        for (int x = 0; x < 8; x++) for (int y = 0; y < 8; y++) stones[x, y] = ChessColor.NA;
        (stones[3, 3], stones[4, 4], stones[3, 4], stones[4, 3]) = (ChessColor.White, ChessColor.White, ChessColor.Black, ChessColor.Black);
        Assert.Contains(master.Choose(stones, ChessColor.Black), new[] { new Coordinate(2, 3), new Coordinate(3, 2), new Coordinate(4, 5), new Coordinate(5, 4) });
    }

    /// <summary>Plays the squares of one line in turn, whichever colour is to move.</summary>
    private sealed class ScriptedPlayer(string line) : IMatchPlayer
    {
        private readonly List<Coordinate> squares = GameRecord.TryParseLine(line, out var s) ? s : throw new ArgumentException(line);
        private int next;

        public string Name => "script";
        public Coordinate Choose(Chessboard board, ChessColor toMove) => squares[next++ % squares.Count];
        public void Dispose() { }
    }

    [Theory]
    // Black left with no stone after 14 plies, White after 23; a game lost by an illegal move is no wipe-out.
    // Only the first one is a game lost by the first player (Black), so only it is kept to study.
    [InlineData("c4c3c2b4d3b2c5d2e3f4b3c6b5b6", 1, 0, "game 1: script black 0-18 c4c3c2b4d3b2c5d2e3f4b3c6b5b6")]
    [InlineData("d3c3c4e3e2b4e6d2b3d6d7f2e1c5a3d1g1f1c1c2b2f5g6", 0, 1, null)]
    [InlineData("c4c4", 0, 0, null)]
    public void A_game_that_ends_with_no_stone_is_counted_for_that_side(string line, int wipedBlack, int wipedWhite, string? lostLine)
    {
        using var match = new Match(seed: 1);
        using var script = new ScriptedPlayer(line);

        // One game, so the first player is Black throughout.
        var result = match.Play(script, script, games: 1, opening: 0);

        Assert.Equal((wipedBlack, wipedWhite), (result.WipedOutA, result.WipedOutB));
        var text = new StringWriter();
        result.Print(text, "script", "other", 1, 1, 0);
        Assert.Contains(FormattableString.Invariant($"games ended with no stone: script {wipedBlack}, other {wipedWhite}"), text.ToString());
        Assert.Equal(lostLine is null ? [] : [lostLine], result.LostGames);
    }

    [Fact]
    public void Lost_games_go_to_the_file_and_a_file_that_cannot_be_written_stops_the_match_first()
    {
        var dir = Directory.CreateTempSubdirectory("reversi-lost-");
        try
        {
            // Easy against Normal from the start: Easy loses most of ten games.
            var file = Path.Combine(dir.FullName, "lost.txt");
            var output = new StringWriter();
            Assert.Equal(0, MatchCommand.Run("easy", "normal", 10, 5, 0, output, TextWriter.Null, file));
            var losses = int.Parse(output.ToString().Split('\n')[1].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
            var lines = File.ReadAllLines(file);
            Assert.Equal(losses, lines.Length);
            Assert.All(lines, l => Assert.Matches(@"^game \d+: easy (black|white) \d+-\d+ ([a-h][1-8]|--)+$", l));
            Assert.True(lines.All(l => GameRecord.TryParseLine(l.Split(' ')[^1], out _)));

            var error = new StringWriter();
            output = new StringWriter();
            Assert.Equal(1, MatchCommand.Run("easy", "normal", 10, 5, 0, output, error, Path.Combine(dir.FullName, "no-such-folder", "lost.txt")));
            Assert.Contains("cannot write the lost games", error.ToString());
            Assert.Equal("", output.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
