using System.Globalization;
using Reversi.Engine;

namespace Reversi;

// The progress file: four level flags and three counters on one line, then Master's flag once it is open.
public sealed partial class Chessboard
{
    private const string SaveFileName = "/save_data.txt";

    /// <summary>The progress file in this board's scene's data folder.</summary>
    public string SaveFilePath => Scene.Platform.PersistentDataPath + SaveFileName;

    // Why saving is off for this run (the file in the way must be kept), or null.
    private string? saveRefused;
    // The last save failed and said so; the next failures stay quiet until one succeeds.
    private bool saveFailing;

    /// <summary>The menu's line that tells the player, once a run, that the progress file was set aside or is not being saved.</summary>
    public Text? noticeText;

    private void ShowNotice(string key)
    {
        if (noticeText is not null) Strings.Localize(noticeText, key);
    }

    public void LoadSave()
    {
        var path = SaveFilePath;
        Log.Info(path);
        saveRefused = null;
        var read = Scene.Platform.Files.Read(path, DataFiles.LineFileLimit);
        switch (read.Status)
        {
            case DataFileStatus.Missing:
                ApplySave(dataString_default);
                return;
            case DataFileStatus.NotAFile:
                ApplySave(dataString_default);
                saveRefused = "it is not a regular file";
                ShowNotice("menu.notice.unsaved");
                Log.Warning("Save file " + path + " cannot be used (" + read.Problem + "); it is left alone and progress is kept only until the game closes.");
                return;
            case DataFileStatus.Read:
                int taken = ApplySave(read.Text);
                if (taken < 7) KeepBadFile(path, "could not be parsed at field " + (taken + 1).ToString(CultureInfo.InvariantCulture) + ", so that field and those after it keep their defaults");
                return;
            default:
                ApplySave("");
                KeepBadFile(path, "could not be read (" + read.Problem + "), so the defaults are used");
                return;
        }
    }

    /// <summary>Moves a file that was not wholly read aside, so the next save cannot overwrite it.</summary>
    private void KeepBadFile(string path, string what)
    {
        try
        {
            var backup = Scene.Platform.Files.MoveAside(path, DateTime.Now);
            ShowNotice("menu.notice.kept");
            Log.Warning("Save file " + path + " " + what + "; the file is kept as " + backup + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveRefused = "it could not be read and could not be moved aside (" + e.Message + ")";
            ShowNotice("menu.notice.unsaved");
            Log.Warning("Save file " + path + " " + what + "; it could not be moved aside (" + e.Message + "), so it is left as it is and progress is kept only until the game closes.");
        }
    }

    /// <summary>
    /// Takes the pieces of the line one after the other, blanks, tabs and line breaks alike
    /// separating them; stops at the first piece that is not a number, or a counter below 0 (no
    /// run ever counts down). Every value not taken gets its default. Returns how many were taken.
    /// </summary>
    private int ApplySave(string text)
    {
        var pieces = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        int taken = 0;
        while (taken < 7 && taken < pieces.Length && TryParsePiece(pieces[taken], taken, out _)) taken++;
        ApplySave(pieces, taken);
        // Master's flag follows the seven fields, where readers of the seven ignore it.
        masterActivated = taken == 7 && pieces.Length > 7 && TryParsePiece(pieces[7], 0, out var master) && master != 0;
        return taken;
    }

    /// <summary>
    /// Takes the first <paramref name="taken"/> pieces; every other value gets its default. Easy
    /// is open whatever the file says: with it closed no game could ever start.
    /// </summary>
    private void ApplySave(string[] pieces, int taken)
    {
        bool[] defaults = { true, false, false, false };
        for (int i = 0; i < 4; i++)
            levelActivated[i] = i < taken && TryParsePiece(pieces[i], i, out var v) ? v != 0 : defaults[i];
        levelActivated[0] = true;
        countHint = taken > 4 && TryParsePiece(pieces[4], 4, out var h) ? h : 0;
        countGame = taken > 5 && TryParsePiece(pieces[5], 5, out var g) ? g : 0;
        countMatta = taken > 6 && TryParsePiece(pieces[6], 6, out var m) ? m : 0;
    }

    /// <summary>A level flag is any number (not 0 is open); a counter, from 0 up.</summary>
    private static bool TryParsePiece(string piece, int field, out int value) =>
        int.TryParse(piece, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value) && (field < 4 || value >= 0);

    /// <summary>The line that Save writes.</summary>
    public string SaveLine()
    {
        var sb = new System.Text.StringBuilder(32);
        for (int i = 0; i < levelActivated.Length; i++) sb.Append(levelActivated[i] ? "1 " : "0 ");
        sb.Append(countHint.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(countGame.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(countMatta.ToString(CultureInfo.InvariantCulture)).Append(' ');
        // Only once Master is open: until then the line is the seven fields it always was.
        if (masterActivated) sb.Append("1 ");
        return sb.ToString();
    }

    public void Save()
    {
        if (!persistent) return;
        var path = SaveFilePath;
        Log.Info("Saving" + path);
        if (saveRefused is not null)
        {
            Log.Info("Not saved: " + saveRefused + ".");
            return;
        }
        try
        {
            Scene.Platform.Files.Write(path, SaveLine());
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (saveFailing)
            {
                Log.Info("Not saved again: " + e.Message);
                return;
            }
            saveFailing = true;
            ShowNotice("menu.notice.unsaved");
            Log.Warning(e is ReadOnlyDataFileException
                ? "Save file " + path + " is read-only, so it is not changed; progress is kept only until the game closes."
                : "Save file " + path + " could not be written (" + e.Message + "); progress is kept only until the game closes.");
        }
    }
}
