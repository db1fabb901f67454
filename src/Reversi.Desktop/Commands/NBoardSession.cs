using System.Globalization;
using System.Numerics;
using Reversi.Teacher;

namespace Reversi.Desktop.Commands;

/// <summary>
/// The engine side of the NBoard protocol (version 2), one line at a time, so that a level of the
/// game can play in the standard Othello interfaces. Squares are written a-h (x) and 1-8 (y); the
/// rules are the bitboard's. A line it cannot use is answered with one short "status error" line
/// and changes nothing; every "go" is answered with a move, and every "hint" ends with "status".
/// </summary>
public sealed class NBoardSession
{
    /// <summary>Longer lines are refused unread: no game of 60 moves comes near it.</summary>
    public const int MaxLineLength = 64 * 1024;

    private readonly string name;
    private readonly Func<ChessColor[,], ChessColor, Coordinate> choose;

    public NBoardSession(string name, Func<ChessColor[,], ChessColor, Coordinate> choose)
    {
        this.name = name;
        this.choose = choose;
    }

    /// <summary>The position at the end of the stored game.</summary>
    public TeacherBoard Position { get; private set; } = TeacherBoard.Start;

    /// <summary>The stones of <see cref="Position"/>, indexed [x, y].</summary>
    public ChessColor[,] Stones => Positions.ToStones(Position);

    public ChessColor ToMove => Positions.ToMove(Position);

    public int Depth { get; private set; } = 1;

    /// <summary>Handles one line; false when the interface asked the engine to quit.</summary>
    public bool Handle(string? line, TextWriter output)
    {
        if (line is null) return false;
        try
        {
            if (line.Length > MaxLineLength)
                throw new ProtocolError(FormattableString.Invariant($"a line longer than {MaxLineLength} characters"));
            var text = line.Trim();
            if (text.Length == 0) return true;
            var (command, rest) = Split(text);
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
                    // A square while the side to move must pass is the other side's: the pass was left out.
                    var move = rest.Split('/')[0];
                    bool passed = Position.MustPass && !IsPass(move);
                    Position = Play(Position, move, Position.BlackToMove != passed);
                    break;
                case "ping":
                    if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) throw new ProtocolError("ping needs a number");
                    output.WriteLine("pong " + n.ToString(CultureInfo.InvariantCulture));
                    break;
                case "go":
                    Go(output);
                    break;
                case "hint":
                    if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw new ProtocolError("hint needs a number of moves");
                    Hint(output);
                    break;
                case "learn":
                    output.WriteLine("learned");
                    break;
                case "quit":
                    return false;
                default:
                    throw new ProtocolError("unknown command " + Quote(command));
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
                Position = ParseGame(value);
                break;
            case "contempt":
            case "time":
                break;
            default:
                throw new ProtocolError("unknown setting " + Quote(what));
        }
    }

    /// <summary>
    /// The interface waits for "=== move" after every go, so one always comes: a pass when there
    /// is nothing to play (a finished game included, said in a status line first).
    /// </summary>
    private void Go(TextWriter output)
    {
        if (Position.IsOver) output.WriteLine("status the game is over: nothing to play");
        output.WriteLine("=== " + Think(output));
    }

    /// <summary>"status thinking", the line found, then "status": the last one even when the search fails.</summary>
    private void Hint(TextWriter output)
    {
        output.WriteLine("status thinking");
        try
        {
            if (Position.IsOver) throw new ProtocolError("the game is over");
            output.WriteLine("search " + Think(output) + " 0.00 0 " + Depth.ToString(CultureInfo.InvariantCulture));
        }
        catch (ProtocolError e)
        {
            output.WriteLine("status error: " + e.Message + " (line ignored)");
        }
        finally
        {
            output.WriteLine("status");
        }
    }

    /// <summary>The level's square, PA for a pass; a level that finds no legal square is reported and replaced by the first legal one.</summary>
    private string Think(TextWriter output)
    {
        ulong moves = Position.Moves;
        if (moves == 0) return "PA";
        string problem = "the level found no legal square";
        try
        {
            int square = Positions.Square(choose(Stones, ToMove));
            if (square >= 0 && (moves & (1UL << square)) != 0) return Bitboard.Name(square);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "the level failed (" + Quote(e.GetType().Name + ": " + e.Message) + ")";
        }
        output.WriteLine("status error: " + problem + "; playing the first legal one");
        return Bitboard.Name(BitOperations.TrailingZeroCount(moves));
    }

    /// <summary>Plays a move (a square, PA or PASS) for the colour given, which must be the side to move.</summary>
    private static TeacherBoard Play(TeacherBoard board, string move, bool black)
    {
        if (board.BlackToMove != black)
        {
            // Some files leave a forced pass out.
            if (!board.MustPass) throw new ProtocolError("it is not " + (black ? "Black" : "White") + "'s turn");
            board = board.Play(Bitboard.Pass);
        }
        var m = move.Trim();
        if (IsPass(m))
        {
            if (!board.MustPass) throw new ProtocolError(board.IsOver ? "a pass after the end of the game" : "a pass while a move is legal");
            return board.Play(Bitboard.Pass);
        }
        int square = m.Length == 2 ? Bitboard.Parse(m) : -1;
        if (square is < 0 or >= 64) throw new ProtocolError("bad square " + Quote(m));
        if (!board.IsLegal(square)) throw new ProtocolError("illegal move " + Quote(m));
        return board.Play(square);
    }

    private static bool IsPass(string move) =>
        move.Trim() is var m && (m.Equals("PA", StringComparison.OrdinalIgnoreCase) || m.Equals("PASS", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The position at the end of a GGF game: its BO board, then every B[] and W[] move. One pass
    /// over the text: each property's value is found from where the scan stands, never from the start.
    /// </summary>
    public static TeacherBoard ParseGame(string ggf)
    {
        int i = ggf.IndexOf("(;", StringComparison.Ordinal);
        if (i < 0) throw new ProtocolError("set game needs a GGF game (;...;)");
        // From the ';', so that "(;)" is an empty game rather than an open one.
        i++;
        TeacherBoard? board = null;
        while (true)
        {
            if (i >= ggf.Length) throw new ProtocolError("the game does not end with ;)");
            char ch = ggf[i];
            if (ch == ';' && i + 1 < ggf.Length && ggf[i + 1] == ')') break;
            if (ch is < 'A' or > 'Z')
            {
                i++;
                continue;
            }
            int keyStart = i;
            while (i < ggf.Length && ggf[i] is >= 'A' and <= 'Z') i++;
            if (i >= ggf.Length || ggf[i] != '[') continue;
            int close = ggf.IndexOf(']', i + 1);
            if (close < 0) throw new ProtocolError("a value without its closing ]");
            var key = ggf.AsSpan(keyStart, i - keyStart);
            var value = ggf.AsSpan(i + 1, close - i - 1).Trim();
            i = close + 1;
            switch (key)
            {
                case "TY" or "BO" when value.Length == 0 || value[0] != '8' || (value.Length > 1 && char.IsAsciiDigit(value[1])):
                    throw new ProtocolError("only the 8 x 8 board is played");
                case "BO":
                    board = ParseBoard(value[1..]);
                    break;
                case "B" or "W":
                    if (board is null) throw new ProtocolError("a move before the board");
                    int slash = value.IndexOf('/');
                    board = Play(board.Value, (slash < 0 ? value : value[..slash]).ToString(), key is "B");
                    break;
            }
        }
        return board ?? throw new ProtocolError("the game has no BO board");
    }

    private static TeacherBoard ParseBoard(ReadOnlySpan<char> text)
    {
        ulong black = 0, white = 0;
        int cells = 0;
        bool? blackToMove = null;
        foreach (var ch in text)
        {
            bool isBlack = ch is '*' or 'X' or 'x', isWhite = ch is 'O' or 'o';
            if (!isBlack && !isWhite && ch is not ('-' or '.')) continue;
            if (cells == 64)
            {
                if (blackToMove is not null || !(isBlack || isWhite)) throw new ProtocolError("the board needs 64 squares and the side to move");
                blackToMove = isBlack;
                continue;
            }
            // Rows of the text are y, read a to h across.
            ulong bit = 1UL << Bitboard.Square(cells % 8, cells / 8);
            if (isBlack) black |= bit;
            else if (isWhite) white |= bit;
            cells++;
        }
        if (cells < 64 || blackToMove is null) throw new ProtocolError("the board needs 64 squares and the side to move");
        return TeacherBoard.FromColours(black, white, blackToMove.Value);
    }

    private static (string, string) Split(string text)
    {
        int space = text.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    /// <summary>A piece of the line, short enough to echo.</summary>
    private static string Quote(string text) => OptionValues.Cut(text, 40);

    private sealed class ProtocolError(string message) : Exception(message);
}
