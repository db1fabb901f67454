using System.Globalization;
using System.Text;

namespace Reversi;

/// <summary>
/// The moves of the game in play, in the order they were made, and their standard notation:
/// square (x, y) is the column letter a + x and the row number y + 1, so (0, 0) is a1 at the top
/// left and the start has Black on d5 and e4. A pass is not a move of its own: it shows where a
/// side moved twice in a row (and before a first move by White), written "--".
/// </summary>
public sealed class GameRecord
{
    public const string Pass = "--";

    public readonly record struct Move(Coordinate Square, ChessColor Color);

    private readonly List<Move> moves = new();

    public IReadOnlyList<Move> Moves => moves;

    /// <summary>The side that opened the game.</summary>
    public ChessColor FirstMover { get; private set; } = ChessColor.Black;

    /// <summary>Changes at every change of the record, so a view redraws only then.</summary>
    public int Version { get; private set; }

    public void Start(ChessColor firstMover)
    {
        moves.Clear();
        FirstMover = firstMover == ChessColor.White ? ChessColor.White : ChessColor.Black;
        Version++;
    }

    public void Add(Coordinate square, ChessColor color)
    {
        moves.Add(new Move(square, color));
        Version++;
    }

    /// <summary>Takes the last move back; false when there is none.</summary>
    public bool TakeBack()
    {
        if (moves.Count == 0) return false;
        moves.RemoveAt(moves.Count - 1);
        Version++;
        return true;
    }

    /// <summary>"f5" for (5, 4).</summary>
    public static string Square(Coordinate c) =>
        Coordinate.IsInBound(c) ? string.Create(CultureInfo.InvariantCulture, $"{(char)('a' + c.x)}{c.y + 1}") : Pass;

    /// <summary>Reads "f5" (either case) as (5, 4).</summary>
    public static bool TryParseSquare(ReadOnlySpan<char> text, out Coordinate square)
    {
        square = new Coordinate(-1, -1);
        if (text.Length != 2) return false;
        int x = char.ToLowerInvariant(text[0]) - 'a', y = text[1] - '1';
        if ((uint)x > 7 || (uint)y > 7) return false;
        square = new Coordinate(x, y);
        return true;
    }

    /// <summary>The record in plies: each move's square, with a pass wherever a side did not move.</summary>
    public List<string> Plies()
    {
        var plies = new List<string>(moves.Count + 4);
        var toMove = FirstMover;
        foreach (var m in moves)
        {
            if (m.Color != toMove) plies.Add(Pass);
            plies.Add(Square(m.Square));
            toMove = m.Color.Opposite();
        }
        return plies;
    }

    /// <summary>
    /// The game as one line, "f5d6c3...": passes left out, since the rules force them, except a
    /// leading one when White opened, so the line still reads from Black's first move.
    /// </summary>
    public string ToLine()
    {
        var sb = new StringBuilder(moves.Count * 2 + 2);
        if (moves.Count > 0 && FirstMover == ChessColor.White) sb.Append(Pass);
        foreach (var m in moves) sb.Append(Square(m.Square));
        return sb.ToString();
    }

    /// <summary>
    /// The numbered list a player reads: "1. f5 d6  2. c3 --  3. ...", each number before
    /// Black's ply (a first ply by White is written after a pass).
    /// </summary>
    public string ToNumberedText(int lastPlies = int.MaxValue)
    {
        var plies = Plies();
        if (FirstMover == ChessColor.White && plies.Count > 0) plies.Insert(0, Pass);
        int first = Math.Max(0, plies.Count - lastPlies);
        // Start on Black's ply, so the numbers stay with their pairs.
        if (first % 2 == 1) first++;
        var sb = new StringBuilder();
        for (int i = first; i < plies.Count; i++)
        {
            if (i % 2 == 0)
            {
                if (sb.Length > 0) sb.Append("  ");
                sb.Append((i / 2 + 1).ToString(CultureInfo.InvariantCulture)).Append(". ");
            }
            else
            {
                sb.Append(' ');
            }
            sb.Append(plies[i]);
        }
        return sb.ToString();
    }

    /// <summary>Squares of a line such as "f5d6c3" or "f5 d6 -- c3"; passes are skipped. False on anything else.</summary>
    public static bool TryParseLine(string text, out List<Coordinate> squares)
    {
        squares = new List<Coordinate>();
        var s = text.AsSpan().Trim();
        int i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            if (i + 1 >= s.Length) return false;
            var two = s.Slice(i, 2);
            if (two.SequenceEqual(Pass)) { i += 2; continue; }
            if (!TryParseSquare(two, out var c)) return false;
            squares.Add(c);
            i += 2;
        }
        return true;
    }
}
