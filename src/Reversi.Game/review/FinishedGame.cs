using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// One line of games.txt read back: who played which colour, the result and the moves. The review
/// screen shows these, newest first.
/// </summary>
public sealed record FinishedGame(string EndTime, string Level, bool BlackIsPlayer, bool WhiteIsPlayer, string Winner, string Count, bool BlackFirst, IReadOnlyList<Coordinate> Moves)
{
    /// <summary>The colour the player had; null when both sides were played by hand.</summary>
    public ChessColor? PlayerColour => BlackIsPlayer == WhiteIsPlayer ? null : BlackIsPlayer ? ChessColor.Black : ChessColor.White;

    /// <summary>Names the game by its moves, which decide its review.</summary>
    public string Key => (BlackFirst ? "" : GameRecord.Pass) + string.Concat(Moves.Select(GameRecord.Square));

    /// <summary>Reads a games.txt line (seven fields separated by tabs); null when it is not one.</summary>
    public static FinishedGame? Parse(string line)
    {
        var f = line.TrimEnd('\r').Split('\t');
        if (f.Length != 7 || f[2] is not ("player" or "computer") || f[3] is not ("player" or "computer")) return null;
        var moves = f[6].Trim();
        bool blackFirst = !moves.StartsWith(GameRecord.Pass, StringComparison.Ordinal);
        if (!GameRecord.TryParseLine(moves, out var squares) || squares.Count == 0) return null;
        return new FinishedGame(f[0], f[1], f[2] == "player", f[3] == "player", f[4], f[5], blackFirst, squares);
    }

    /// <summary>The game in play as a finished one (the game that just ended).</summary>
    public static FinishedGame FromBoard(Chessboard board)
    {
        var ai = board.chessAI is { enableAI: true } a ? a : null;
        bool black = ai is null || ai.chessColor != ChessColor.Black, white = ai is null || ai.chessColor != ChessColor.White;
        var winner = board.GetWinner() switch { 0 => "Black", 1 => "White", _ => "Draw" };
        return new FinishedGame(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), ai?.difficulty.Name() ?? "-", black, white, winner,
            string.Create(CultureInfo.InvariantCulture, $"{board.CountBlack()}-{board.CountWhite()}"),
            board.record.FirstMover != ChessColor.White, board.record.Moves.Select(m => m.Square).ToList());
    }

    /// <summary>The finished games of games.txt in the data folder, newest first, at most <paramref name="max"/>;
    /// lines that are not games are passed over.</summary>
    public static List<FinishedGame> ReadRecent(Scene scene, int max = 50)
    {
        var path = scene.Platform.PersistentDataPath + "/" + Chessboard.GamesFileName;
        var content = scene.Platform.Files.Read(path, DataFiles.DocumentLimit * 4);
        var games = new List<FinishedGame>();
        if (!content.IsRead) return games;
        var lines = content.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int i = lines.Length - 1; i >= 0 && games.Count < max; i--)
        {
            if (Parse(lines[i]) is { } game) games.Add(game);
        }
        return games;
    }
}
