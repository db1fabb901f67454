using System.Globalization;
using Reversi.Engine;

namespace Reversi;

// The progress file: four level flags and three counters on one line.
public sealed partial class Chessboard
{
    private const string SaveFileName = "/save_data.txt";

    /// <summary>The progress file of the current scene's data folder.</summary>
    public static string SaveFilePath =>
        (Scene.CurrentOrNull?.Platform.PersistentDataPath ?? Platform.DefaultDataPath("reversi")) + SaveFileName;

    private string OwnSaveFilePath => Scene.Platform.PersistentDataPath + SaveFileName;

    public void LoadSave()
    {
        var path = OwnSaveFilePath;
        Log.Info(path);
        string text;
        try
        {
            text = File.Exists(path) ? Platform.ReadAllText(path) : dataString_default;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ApplySave(Array.Empty<string>(), 0);
            Log.Warning("Save file " + path + " could not be read (" + ex.Message + "); defaults are used.");
            return;
        }

        var pieces = text.Split(' ');
        int taken = 0;
        while (taken < 7 && taken < pieces.Length && TryParsePiece(pieces[taken], out _)) taken++;
        ApplySave(pieces, taken);
        if (taken < 7)
        {
            Log.Warning("Save file " + path + " could not be parsed at field " + (taken + 1).ToString(CultureInfo.InvariantCulture) +
                        "; that field and those after it keep their defaults.");
        }
    }

    /// <summary>Takes the first <paramref name="taken"/> pieces; every other value gets its default.</summary>
    private void ApplySave(string[] pieces, int taken)
    {
        bool[] defaults = { true, false, false, false };
        for (int i = 0; i < 4; i++)
            levelActivated[i] = i < taken && TryParsePiece(pieces[i], out var v) ? v != 0 : defaults[i];
        countHint = taken > 4 && TryParsePiece(pieces[4], out var h) ? h : 0;
        countGame = taken > 5 && TryParsePiece(pieces[5], out var g) ? g : 0;
        countMatta = taken > 6 && TryParsePiece(pieces[6], out var m) ? m : 0;
    }

    private static bool TryParsePiece(string piece, out int value) =>
        int.TryParse(piece, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    /// <summary>The line that Save writes.</summary>
    public string SaveLine()
    {
        var sb = new System.Text.StringBuilder(32);
        for (int i = 0; i < levelActivated.Length; i++) sb.Append(levelActivated[i] ? "1 " : "0 ");
        sb.Append(countHint.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(countGame.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(countMatta.ToString(CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString();
    }

    public void Save()
    {
        var path = OwnSaveFilePath;
        Log.Info("Saving" + path);
        try
        {
            Platform.WriteAllText(path, SaveLine());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Save file " + path + " could not be written (" + ex.Message + "); progress stays in memory.");
        }
    }
}
