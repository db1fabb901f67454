using System.Globalization;
using System.Text.RegularExpressions;

namespace Reversi;

/// <summary>
/// The engine side of the NBoard protocol (version 2), one line at a time, so that a level of the
/// game can play in the standard Othello interfaces. Squares are written a-h (x) and 1-8 (y).
/// A line it cannot use is answered with a "status error" line and changes nothing.
/// </summary>
public sealed partial class NBoardSession
{
    private static readonly (int X, int Y)[] Directions = [(0, -1), (1, -1), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1)];

    private readonly string name;
    private readonly Func<ChessColor[,], ChessColor, Coordinate> choose;

    public NBoardSession(string name, Func<ChessColor[,], ChessColor, Coordinate> choose)
    {
        this.name = name;
        this.choose = choose;
        (Stones, ToMove) = StartPosition();
    }

    /// <summary>The position at the end of the stored game, indexed [x, y].</summary>
    public ChessColor[,] Stones { get; private set; }

    public ChessColor ToMove { get; private set; }

    public int Depth { get; private set; } = 1;

    /// <summary>Handles one line; false when the interface asked the engine to quit.</summary>
    public bool Handle(string? line, TextWriter output)
    {
        if (line is null) return false;
        var text = line.Trim();
        if (text.Length == 0) return true;
        var (command, rest) = Split(text);
        try
        {
            switch (command)
            {
                case "nboard":
                    if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw new ProtocolError("nboard needs a version number");
                    output.WriteLine("set myname " + name);
                    break;
                case "set":
                    HandleSet(rest);
                    break;
                case "move":
                    ApplyMove(rest.Split('/')[0].Trim(), ToMove);
                    break;
                case "ping":
                    if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) throw new ProtocolError("ping needs a number");
                    output.WriteLine("pong " + n.ToString(CultureInfo.InvariantCulture));
                    break;
                case "go":
                    output.WriteLine("=== " + Think());
                    break;
                case "hint":
                    if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw new ProtocolError("hint needs a number of moves");
                    output.WriteLine("status thinking");
                    output.WriteLine("search " + Think() + " 0.00 0 " + Depth.ToString(CultureInfo.InvariantCulture));
                    output.WriteLine("status");
                    break;
                case "learn":
                    output.WriteLine("learned");
                    break;
                case "quit":
                    return false;
                default:
                    throw new ProtocolError("unknown command " + command);
            }
        }
        catch (ProtocolError e)
        {
            output.WriteLine("status error: " + e.Message + " (line ignored)");
        }
        output.Flush();
        return true;
    }

    private void HandleSet(string rest)
    {
        var (what, value) = Split(rest);
        switch (what)
        {
            case "depth":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d < 1 || d > 60)
                    throw new ProtocolError("set depth needs a number from 1 to 60");
                Depth = d;
                break;
            case "game":
                (Stones, ToMove) = ParseGame(value);
                break;
            case "contempt":
            case "time":
                break;
            default:
                throw new ProtocolError("unknown setting " + what);
        }
    }

    private string Think()
    {
        if (IsOver(Stones)) throw new ProtocolError("the game is over");
        if (!HasMove(Stones, ToMove)) return "PA";
        var c = choose((ChessColor[,])Stones.Clone(), ToMove);
        if (!Coordinate.IsInBound(c) || Flips(Stones, c.x, c.y, ToMove).Count == 0)
            throw new ProtocolError("the level found no move");
        return Square(c);
    }

    public static string Square(Coordinate c) => ((char)('a' + c.x)).ToString() + (char)('1' + c.y);

    /// <summary>Plays a move (a square or PA) for <paramref name="colour"/>, which must be the side to move.</summary>
    private void ApplyMove(string move, ChessColor colour)
    {
        var (stones, next) = Play(Stones, ToMove, move, colour);
        Stones = stones;
        ToMove = next;
    }

    private static (ChessColor[,] Stones, ChessColor Next) Play(ChessColor[,] stones, ChessColor toMove, string move, ChessColor colour)
    {
        if (colour != toMove)
        {
            // Some files leave a forced pass out.
            if (HasMove(stones, toMove)) throw new ProtocolError("it is not " + colour + "'s turn");
            toMove = colour;
        }
        var m = move.Trim().ToUpperInvariant();
        if (m is "PA" or "PASS")
        {
            if (HasMove(stones, toMove)) throw new ProtocolError("a pass while a move is legal");
            return (stones, toMove.Opposite());
        }
        if (m.Length != 2 || m[0] < 'A' || m[0] > 'H' || m[1] < '1' || m[1] > '8') throw new ProtocolError("bad square " + move);
        int x = m[0] - 'A', y = m[1] - '1';
        var flips = Flips(stones, x, y, toMove);
        if (flips.Count == 0) throw new ProtocolError("illegal move " + move);
        var next = (ChessColor[,])stones.Clone();
        next[x, y] = toMove;
        foreach (var (fx, fy) in flips) next[fx, fy] = toMove;
        return (next, toMove.Opposite());
    }

    /// <summary>The position at the end of a GGF game: its BO board, then every B[] and W[] move.</summary>
    public static (ChessColor[,] Stones, ChessColor ToMove) ParseGame(string ggf)
    {
        var start = ggf.IndexOf("(;", StringComparison.Ordinal);
        var end = ggf.LastIndexOf(";)", StringComparison.Ordinal);
        if (start < 0 || end <= start) throw new ProtocolError("set game needs a GGF game (;...;)");
        var body = ggf[(start + 2)..end];
        ChessColor[,]? stones = null;
        var toMove = ChessColor.Black;
        foreach (Match p in Property().Matches(body))
        {
            var key = p.Groups[1].Value;
            var value = p.Groups[2].Value;
            switch (key)
            {
                case "TY" when !value.Trim().StartsWith('8'):
                case "BO" when !value.Trim().StartsWith('8'):
                    throw new ProtocolError("only the 8 x 8 board is played");
                case "BO":
                    (stones, toMove) = ParseBoard(value.Trim()[1..]);
                    break;
                case "B":
                case "W":
                    if (stones is null) throw new ProtocolError("a move before the board");
                    (stones, toMove) = Play(stones, toMove, value.Split('/')[0], key == "B" ? ChessColor.Black : ChessColor.White);
                    break;
            }
        }
        if (stones is null) throw new ProtocolError("the game has no BO board");
        return (stones, toMove);
    }

    private static (ChessColor[,], ChessColor) ParseBoard(string text)
    {
        var cells = text.Where(ch => ch is '-' or '*' or 'O' or 'o' or 'X' or 'x' or '.').ToArray();
        if (cells.Length != 65) throw new ProtocolError("the board needs 64 squares and the side to move");
        var stones = new ChessColor[8, 8];
        for (int k = 0; k < 64; k++)
        {
            stones[k % 8, k / 8] = cells[k] switch
            {
                '*' or 'X' or 'x' => ChessColor.Black,
                'O' or 'o' => ChessColor.White,
                _ => ChessColor.NA,
            };
        }
        var side = cells[64] switch
        {
            '*' or 'X' or 'x' => ChessColor.Black,
            'O' or 'o' => ChessColor.White,
            _ => throw new ProtocolError("the board does not say who is to move"),
        };
        return (stones, side);
    }

    public static (ChessColor[,], ChessColor) StartPosition()
    {
        var s = new ChessColor[8, 8];
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++) s[x, y] = ChessColor.NA;
        }
        s[3, 3] = s[4, 4] = ChessColor.White;
        s[3, 4] = s[4, 3] = ChessColor.Black;
        return (s, ChessColor.Black);
    }

    // ---- the rules on a grid of colours, [x, y] ----

    public static List<(int X, int Y)> Flips(ChessColor[,] s, int x, int y, ChessColor colour)
    {
        var result = new List<(int, int)>();
        if (s[x, y] != ChessColor.NA) return result;
        var other = colour.Opposite();
        foreach (var (dx, dy) in Directions)
        {
            int cx = x + dx, cy = y + dy, run = 0;
            while ((uint)cx < 8 && (uint)cy < 8 && s[cx, cy] == other)
            {
                cx += dx;
                cy += dy;
                run++;
            }
            if (run == 0 || (uint)cx >= 8 || (uint)cy >= 8 || s[cx, cy] != colour) continue;
            for (int k = 1; k <= run; k++) result.Add((x + dx * k, y + dy * k));
        }
        return result;
    }

    public static bool HasMove(ChessColor[,] s, ChessColor colour)
    {
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                if (s[x, y] == ChessColor.NA && Flips(s, x, y, colour).Count > 0) return true;
            }
        }
        return false;
    }

    public static bool IsOver(ChessColor[,] s) => !HasMove(s, ChessColor.Black) && !HasMove(s, ChessColor.White);

    private static (string, string) Split(string text)
    {
        int space = text.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    [GeneratedRegex(@"([A-Z]+)\[([^\]]*)\]")]
    private static partial Regex Property();

    private sealed class ProtocolError(string message) : Exception(message);
}
