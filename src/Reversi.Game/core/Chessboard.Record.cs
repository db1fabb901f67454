using System.Globalization;
using System.Text;
using Reversi.Engine;

namespace Reversi;

// The game record: the moves of the game in play, the finished games in games.txt, and the game
// in progress in current.txt, so that closing the window loses nothing.
public sealed partial class Chessboard
{
    public const string GamesFileName = "games.txt";
    public const string CurrentGameFileName = "current.txt";

    /// <summary>The moves of the game in play, passes included.</summary>
    public readonly GameRecord record = new();

    // While a saved game is played back: no sound, no opponent routine, no markers, no writes.
    private bool replaying;

    /// <summary>
    /// Off for boards that only play (a match between two engines): then nothing is written to the
    /// data folder, neither the game in progress, the finished games nor the progress file.
    /// </summary>
    public bool persistent = true;

    // The unfinished game the next GameStart continues instead of starting afresh.
    private SavedGame? pendingResume;

    // A data file that cannot be written (a full disk) is said once, not at every move.
    private bool currentGameWarned;
    private bool gamesFileWarned;

    /// <summary>An unfinished game as current.txt keeps it.</summary>
    public sealed record SavedGame(DifficultyAI Level, ChessColor? Computer, ChessColor First, int Advice, IReadOnlyList<Coordinate> Moves);

    private string GamesFilePath => Scene.Platform.PersistentDataPath + "/" + GamesFileName;

    private string CurrentGameFilePath => Scene.Platform.PersistentDataPath + "/" + CurrentGameFileName;

    /// <summary>The level as the record names it: "-" when both sides are played by hand.</summary>
    private string RecordLevel => chessAI is { enableAI: true } ai ? ai.difficulty.Name() : "-";

    // ---- the game in progress ----

    /// <summary>The line current.txt holds for the game in play.</summary>
    public string CurrentGameLine()
    {
        var computer = chessAI is { enableAI: true } ai ? ai.chessColor.Name() : "none";
        var level = (chessAI?.difficulty ?? DifficultyAI.Normal).Name();
        var moves = new StringBuilder();
        foreach (var m in record.Moves) moves.Append(GameRecord.Square(m.Square));
        return string.Create(CultureInfo.InvariantCulture,
            $"level={level} computer={computer} first={record.FirstMover.Name()} advice={numAdviceUsed} moves={moves}\n");
    }

    /// <summary>Writes the game in play to current.txt, whole and at once, after every change.</summary>
    private void SaveCurrentGame()
    {
        if (replaying || !isPlaying || !persistent) return;
        // Until the first move there is nothing to continue; an older unfinished game is given up.
        if (record.Moves.Count == 0)
        {
            DeleteCurrentGame();
            return;
        }
        try
        {
            Scene.Platform.Files.Write(CurrentGameFilePath, CurrentGameLine());
            currentGameWarned = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!currentGameWarned) Log.Warning("Game in progress file " + CurrentGameFilePath + " could not be written (" + ex.Message + "); the game goes on.");
            currentGameWarned = true;
        }
    }

    /// <summary>Forgets the unfinished game: it ended, or the player chose a new one.</summary>
    public void DeleteCurrentGame()
    {
        if (!persistent) return;
        try
        {
            if (File.Exists(CurrentGameFilePath)) File.Delete(CurrentGameFilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!currentGameWarned) Log.Warning("Game in progress file " + CurrentGameFilePath + " could not be removed (" + ex.Message + ").");
            currentGameWarned = true;
        }
    }

    /// <summary>
    /// The unfinished game of the last run, or null when there is none worth offering (no move
    /// made). A file that cannot be read or holds a value that does not fit (a level not open
    /// among them) is moved aside under a dated name, with one warning, so nothing is lost.
    /// </summary>
    public SavedGame? ReadCurrentGame()
    {
        var path = CurrentGameFilePath;
        var content = Scene.Platform.Files.Read(path);
        switch (content.Status)
        {
            case DataFileStatus.Missing:
                return null;
            case DataFileStatus.NotAFile:
                Log.Warning("Game in progress file " + path + " cannot be used (" + content.Problem + "); it is left alone.");
                return null;
            case DataFileStatus.Read:
                break;
            default:
                KeepBadCurrentGame(path, "could not be read (" + content.Problem + ")");
                return null;
        }
        if (!TryParseSavedGame(content.Text, out var saved, out var problem))
        {
            KeepBadCurrentGame(path, "could not be read (" + problem + ")");
            return null;
        }
        // Against the computer only: in a game between two people the level plays no part.
        if (saved.Computer is not null && saved.Level != DifficultyAI.NotSet && !IsLevelOpen(saved.Level))
        {
            KeepBadCurrentGame(path, "is a game at " + saved.Level.Name() + ", a level not open yet");
            return null;
        }
        return saved.Moves.Count > 0 ? saved : null;
    }

    private void KeepBadCurrentGame(string path, string what)
    {
        try
        {
            var backup = Scene.Platform.Files.MoveAside(path, DateTime.Now);
            Log.Warning("Game in progress file " + path + " " + what + "; it is not offered, and kept as " + backup + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Game in progress file " + path + " " + what + "; it is not offered, and could not be moved aside (" + e.Message + "), so it is left as it is.");
        }
    }

    /// <summary>Reads a current.txt line; null when a field is missing or wrong.</summary>
    public static SavedGame? ParseSavedGame(string text) => TryParseSavedGame(text, out var saved, out _) ? saved : null;

    /// <summary>
    /// Reads a current.txt line, every value as the game writes it (levels and colours by name,
    /// never by number); false, with the field that does not fit, otherwise.
    /// </summary>
    public static bool TryParseSavedGame(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SavedGame? saved, out string problem)
    {
        saved = null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = token.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0) fields[token[..eq]] = token[(eq + 1)..];
        }
        string? Bad(string key) => !fields.TryGetValue(key, out var v) ? "no " + key : key + "=" + (v.Length > 20 ? v[..20] + "..." : v);
        if (!fields.TryGetValue("level", out var levelText) || !TryLevelByName(levelText, out var level))
        {
            problem = Bad("level")!;
            return false;
        }
        if (!fields.TryGetValue("first", out var firstText) || ColourByName(firstText) is not { } first)
        {
            problem = Bad("first")!;
            return false;
        }
        ChessColor? computer = null;
        if (!fields.TryGetValue("computer", out var computerText) || (computerText != "none" && (computer = ColourByName(computerText)) is null))
        {
            problem = Bad("computer")!;
            return false;
        }
        // Files of older runs have no advice count: none was used, as far as anyone can tell.
        int advice = 0;
        if (fields.TryGetValue("advice", out var adviceText) && !int.TryParse(adviceText, NumberStyles.None, CultureInfo.InvariantCulture, out advice))
        {
            problem = Bad("advice")!;
            return false;
        }
        if (!fields.TryGetValue("moves", out var movesText) || !GameRecord.TryParseLine(movesText, out var moves))
        {
            problem = Bad("moves")!;
            return false;
        }
        problem = "";
        saved = new SavedGame(level, computer, first, advice, moves);
        return true;
    }

    private static bool TryLevelByName(string text, out DifficultyAI level)
    {
        foreach (var l in Enum.GetValues<DifficultyAI>())
        {
            if (l.Name() != text) continue;
            level = l;
            return true;
        }
        level = default;
        return false;
    }

    private static ChessColor? ColourByName(string text) => text switch
    {
        "Black" => ChessColor.Black,
        "White" => ChessColor.White,
        _ => null,
    };

    /// <summary>The next game start continues <paramref name="saved"/> instead (see <see cref="GameStart"/>).</summary>
    public void ContinueAtNextStart(SavedGame? saved) => pendingResume = saved;

    /// <summary>A game is waiting to be continued by the next game start.</summary>
    public bool ResumePending => pendingResume is not null;

    /// <summary>
    /// Sets the board up as the saved game left it, by playing its moves back silently, then lets
    /// the side to move go on. The game is not counted again.
    /// </summary>
    private void ResumeGame(SavedGame saved)
    {
        StopStaleRoutines();
        if (chessAI is not null)
        {
            chessAI.enableAI = saved.Computer is not null;
            if (saved.Computer is { } c) chessAI.chessColor = c;
            chessAI.difficulty = saved.Level;
        }
        game?.HideWinner();
        isPlaying = true;
        InitCoordinates(availableCoordinates);
        SpawnSelector();
        SelectorPiece?.SetChessColor(saved.First);
        ClearHistories();
        ClearChesses();
        ClearHints();
        int played = 0;
        replaying = true;
        try
        {
            PlaceStartingStones();
            record.Start(saved.First);
            foreach (var square in saved.Moves)
            {
                if (!isPlaying || SelectorPiece is not { } sel || !SpawnChess(square, sel.chessColor, true)) break;
                played++;
            }
        }
        finally
        {
            replaying = false;
        }
        numAdviceUsed = saved.Advice;
        if (played < saved.Moves.Count)
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The saved game stops being legal at its move {played + 1}; it goes on from the move before."));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Game continued after {played} moves: {record.ToLine()}"));
        if (isPlaying)
        {
            CheckTurn();
            SaveCurrentGame();
        }
        UpdateButtons();
    }

    // ---- finished games ----

    /// <summary>The line games.txt gets for the game that just ended (see the README).</summary>
    public string FinishedGameLine(DateTime utc)
    {
        string Side(ChessColor c) => chessAI is { enableAI: true } ai && ai.chessColor == c ? "computer" : "player";
        var winner = GetWinner() switch { 0 => "Black", 1 => "White", _ => "Draw" };
        return string.Create(CultureInfo.InvariantCulture,
            $"{utc:yyyy-MM-ddTHH:mm:ssZ}\t{RecordLevel}\t{Side(ChessColor.Black)}\t{Side(ChessColor.White)}\t{winner}\t{CountBlack()}-{CountWhite()}\t{record.ToLine()}\n");
    }

    /// <summary>
    /// The line this game last added to games.txt and where the file ended after it; null until
    /// the game ends, and again once a new game starts.
    /// </summary>
    private (byte[] Line, long End)? recordedLine;

    /// <summary>
    /// Adds the finished game to games.txt, one line per game. A game taken back after its end and
    /// ended again replaces its own line, while that is still the file's last: the file keeps the
    /// result the player finally left the game with. The replacement is a whole new file put in
    /// place by a rename, so a kill or a full disk leaves the earlier line, never no line.
    /// </summary>
    private void AppendFinishedGame()
    {
        if (replaying || !persistent) return;
        var line = Encoding.UTF8.GetBytes(FinishedGameLine(DateTime.UtcNow));
        try
        {
            byte[]? kept = null;
            using (var fs = Scene.Platform.Files.OpenAppend(GamesFilePath))
            {
                if (fs.CanSeek && fs.CanRead && recordedLine is { } earlier && IsLastLine(fs, earlier.Line, earlier.End))
                {
                    kept = new byte[earlier.End - earlier.Line.Length];
                    fs.Seek(0, SeekOrigin.Begin);
                    fs.ReadExactly(kept);
                }
                else
                {
                    if (fs.CanSeek && fs.Length > 0 && fs.CanRead)
                    {
                        // A last line left without its end by a crash gets one, so the new game keeps its own line.
                        fs.Seek(-1, SeekOrigin.End);
                        if (fs.ReadByte() != '\n') fs.WriteByte((byte)'\n');
                    }
                    if (fs.CanSeek) fs.Seek(0, SeekOrigin.End);
                    fs.Write(line);
                    fs.Flush();
                    recordedLine = fs.CanSeek ? (line, fs.Length) : null;
                }
            }
            if (kept is not null)
            {
                var whole = new byte[kept.Length + line.Length];
                kept.CopyTo(whole, 0);
                line.CopyTo(whole, kept.Length);
                Scene.Platform.Files.Write(GamesFilePath, whole);
                recordedLine = (line, whole.Length);
            }
            gamesFileWarned = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!gamesFileWarned)
                Log.Warning(ex is ReadOnlyDataFileException
                    ? "Games file " + GamesFilePath + " is read-only, so it is not changed; the game goes on."
                    : "Games file " + GamesFilePath + " could not be added to (" + ex.Message + "); the game goes on.");
            gamesFileWarned = true;
        }
    }

    // Another program may have added to the file since: then the earlier line stays where it is.
    private static bool IsLastLine(Stream fs, byte[] line, long end)
    {
        if (fs.Length != end || end < line.Length) return false;
        fs.Seek(end - line.Length, SeekOrigin.Begin);
        var there = new byte[line.Length];
        fs.ReadExactly(there);
        return there.AsSpan().SequenceEqual(line);
    }

    /// <summary>Puts the game so far on the clipboard as one line ("f5d6c3...").</summary>
    public string CopyRecord()
    {
        var line = record.ToLine();
        Scene.Platform.Clipboard.SetText(line);
        Log.Info("The game was copied: " + line);
        return line;
    }
}
