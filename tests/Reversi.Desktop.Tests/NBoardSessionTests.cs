using Reversi.Desktop.Commands;
using Reversi.Teacher;

namespace Reversi.Desktop.Tests;

public class NBoardSessionTests
{
    private const string Start = "BO[8 ---------------------------O*------*O--------------------------- *]";

    /// <summary>A session whose level plays the first legal square in a-h, 1-8 order and records what it was asked.</summary>
    private static (NBoardSession Session, List<ChessColor> Asked) FirstLegal()
    {
        var asked = new List<ChessColor>();
        var session = new NBoardSession("Test", (stones, toMove) =>
        {
            asked.Add(toMove);
            var board = Positions.FromStones(stones, toMove);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    if (board.IsLegal(Bitboard.Square(x, y))) return new Coordinate(x, y);
            return new Coordinate(9, 9);
        });
        return (session, asked);
    }

    private static string Run(NBoardSession session, params string[] lines)
    {
        var w = new StringWriter();
        foreach (var l in lines) Assert.True(session.Handle(l, w));
        return w.ToString().ReplaceLineEndings("\n");
    }

    [Fact]
    public void ASessionAnswersTheInterfaceAndPlaysTheStoredGame()
    {
        var (session, asked) = FirstLegal();
        var output = Run(session,
            "nboard 2",
            "set depth 6",
            "set game (;GM[Othello]PC[NBoard]PB[a]PW[b]RE[?]TI[15:00]TY[8]" + Start + "B[F5//1.2]W[F6];)",
            "ping 7",
            "go");
        Assert.StartsWith("set myname Test\npong 7\n=== ", output);
        Assert.Equal([ChessColor.Black], asked);
        Assert.Equal(6, session.Depth);
        Assert.Equal(ChessColor.White, session.Stones[5, 5]);
        Assert.Matches("=== [a-h][1-8]\n$", output);

        Run(session, "move e6/0.5/1.0");
        Assert.Equal(ChessColor.Black, session.Stones[4, 5]);
        Assert.Equal(ChessColor.Black, session.Stones[4, 4]);   // e5 turned back
        Assert.Equal(ChessColor.White, session.Stones[5, 5]);
        Assert.Equal(ChessColor.White, session.ToMove);
        Assert.False(session.Handle("quit", TextWriter.Null));
        Assert.False(session.Handle(null, TextWriter.Null));
    }

    [Fact]
    public void TheSquareNotationRunsAToHAcrossAndOneToEightDown()
    {
        Assert.Equal("f5", Positions.Name(new Coordinate(5, 4)));
        Assert.Equal("a1", Positions.Name(new Coordinate(0, 0)));
        var board = NBoardSession.ParseGame("(;GM[Othello]" + Start + "B[f5];)");
        Assert.Equal(TeacherBoard.Black, board.At(5, 4));
        Assert.Equal(TeacherBoard.Black, board.At(4, 4));   // e5 turned
        Assert.False(board.BlackToMove);
    }

    [Fact]
    public void APassIsPlayedWhenTheSideToMoveHasNoSquare()
    {
        // White to move with no square; Black can still play: the level is not asked.
        var board = "BO[8 *O------" + new string('-', 56) + " O]";
        var (session, asked) = FirstLegal();
        Assert.Equal("=== PA\n", Run(session, "set game (;" + board + ";)", "go"));
        Assert.Empty(asked);
        Run(session, "move PA");
        Assert.Equal(ChessColor.Black, session.ToMove);
        // A file that leaves the forced pass out still replays.
        Assert.False(NBoardSession.ParseGame("(;" + board + "B[C1];)").BlackToMove);
    }

    public static TheoryData<string> Malformed => new()
    {
        "bogus",
        "nboard",
        "nboard two",
        "set depth",
        "set depth -3",
        "set depth 99",
        "set colour red",
        "set game",
        "set game (;GM[Othello]BO[8 ---];)",
        "set game (;GM[Othello]BO[10 " + new string('-', 101) + "];)",
        "set game (;GM[Othello]" + Start + "B[A1];)",
        "set game (;GM[Othello]" + Start + "W[F5];)",
        "set game (;GM[Othello]" + Start + "B[Z9];)",
        "move",
        "move a1",
        "move PA",
        "ping",
        "ping x",
        "hint",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedLineIsAnsweredWithAnErrorAndChangesNothing(string line)
    {
        var (session, asked) = FirstLegal();
        Run(session, "nboard 2", "set depth 3");
        var before = (ChessColor[,])session.Stones.Clone();
        var output = Run(session, line);
        Assert.StartsWith("status error: ", output);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, session.Stones);
        Assert.Equal(ChessColor.Black, session.ToMove);
        Assert.Equal(3, session.Depth);
        Assert.Empty(asked);
    }

    [Fact]
    public void AFinishedGameIsAnsweredWithAPassAndAHintIsAlwaysClosed()
    {
        var (session, asked) = FirstLegal();
        var full = "BO[8 " + new string('*', 64) + " O]";
        Assert.Equal("status the game is over: nothing to play\n=== PA\n", Run(session, "set game (;" + full + ";)", "go"));
        Assert.Equal("status thinking\nstatus error: the game is over (line ignored)\nstatus\n", Run(session, "hint 1"));
        var throwing = new NBoardSession("Broken", (_, _) => throw new InvalidOperationException("no network"));
        Assert.Equal("status thinking\nstatus error: the level failed (InvalidOperationException: no network); playing the first legal one\nsearch c4 0.00 0 1\nstatus\n",
            Run(throwing, "hint 1"));
        Assert.Empty(asked);
    }

    [Fact]
    public void ALevelWithoutALegalSquareStillGetsAMoveAnswered()
    {
        var session = new NBoardSession("Lost", (_, _) => new Coordinate(9, 9));
        Assert.Equal("status error: the level found no legal square; playing the first legal one\n=== c4\n", Run(session, "go"));
    }

    public static TheoryData<string, string> BadGames => new()
    {
        { "set game (;)", "the game has no BO board" },
        { "set game (;", "does not end with ;)" },
        { "set game ;)(;", "does not end with ;)" },
        { "set game (;BO[8 ---", "closing ]" },
        { "set game (;B[F5]" + Start + ";)", "a move before the board" },
        { "set game (;TY[88]" + Start + ";)", "only the 8 x 8 board" },
        { "set game (;" + Start + "B[" + new string('Q', 5000) + "];)", "bad square " + new string('Q', 40) + "..." },
        { "go" + new string('!', 5000), "unknown command go" + new string('!', 38) + "..." },
        { "set game (;" + new string('G', NBoardSession.MaxLineLength) + ";)", "a line longer than 65536 characters" },
    };

    [Theory]
    [MemberData(nameof(BadGames))]
    public void ABrokenGameIsRefusedInOneShortLine(string line, string message)
    {
        var (session, _) = FirstLegal();
        var output = Run(session, line);
        Assert.StartsWith("status error: ", output);
        Assert.Contains(message, output);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.InRange(output.Length, 1, 160);
        Assert.Equal(TeacherBoard.Start, session.Position);
    }

    /// <summary>A long line costs time in proportion to its length: a million letters of properties parse at once.</summary>
    [Fact]
    public void ALongGameParsesInOnePass()
    {
        var junk = string.Concat(Enumerable.Repeat("AB", 20_000)) + string.Concat(Enumerable.Repeat("C[x]", 4_000));
        var line = "set game (;GM[Othello]" + junk + Start + "B[F5];)";
        Assert.InRange(line.Length, 50_000, NBoardSession.MaxLineLength);
        var (session, _) = FirstLegal();
        Assert.Equal("", Run(session, line));
        Assert.False(session.Position.BlackToMove);
    }

    [Fact]
    public void TheReaderSkipsTheRestOfAnOverlongLine()
    {
        var text = new string('x', 100) + "\r\nping 1\r\nlast";
        var reader = new BoundedLineReader(new StringReader(text), 10);
        Assert.Equal(new string('x', 11), reader.ReadLine());
        Assert.Equal("ping 1", reader.ReadLine());
        Assert.Equal("last", reader.ReadLine());
        Assert.Null(reader.ReadLine());
    }

    /// <summary>
    /// Random games written as GGF, passes written out or left out at random, and then move by
    /// move: the session ends on the position the bitboard rules reach.
    /// </summary>
    [Fact]
    public void RandomGamesReplayToTheBitboardsPosition()
    {
        var rng = new Random(8);
        int passes = 0;
        for (int game = 0; game < 300; game++)
        {
            var board = TeacherBoard.Start;
            var ggf = new System.Text.StringBuilder("(;GM[Othello]PC[test]TY[8]" + Start);
            var moves = new List<string>();
            for (int ply = rng.Next(20, 70); ply > 0 && !board.IsOver; ply--)
            {
                int square = board.RandomMove(rng);
                string text = square == Bitboard.Pass ? "PA" : Bitboard.Name(square).ToUpperInvariant();
                if (square == Bitboard.Pass) passes++;
                if (square != Bitboard.Pass || rng.Next(2) == 0)
                {
                    ggf.Append(board.BlackToMove ? "B[" : "W[").Append(text).Append("//0.01]");
                    moves.Add(text);
                }
                board = board.Play(square);
            }
            var (session, _) = FirstLegal();
            Assert.Equal("", Run(session, "set game " + ggf + ";)"));
            Assert.Equal(board, session.Position);

            var (stepwise, _) = FirstLegal();
            Run(stepwise, "set game (;GM[Othello]" + Start + ";)");
            foreach (var move in moves) Assert.Equal("", Run(stepwise, "move " + move.ToLowerInvariant() + "/0.5/1"));
            // A pass left out at the very end is not the engine's to assume.
            var got = stepwise.Position;
            if (got != board && got.MustPass) got = got.Play(Bitboard.Pass);
            Assert.Equal(board, got);
        }
        Assert.InRange(passes, 10, 1000);
    }

    /// <summary>
    /// Random lines made of pieces of real ones, mangled: nothing throws, the position is always
    /// one the rules reach, and every go gets exactly one "===" answer.
    /// </summary>
    [Fact]
    public void AFuzzedSessionAnswersEveryGo()
    {
        var rng = new Random(5);
        string[] pieces = ["nboard 2", "set depth 4", "set game ", "(;", ";)", "GM[Othello]", Start, "B[F5]", "W[F6]", "B[", "]", "[", "PA", "move ", "go", "hint 2", "ping 3", "BO[8 ", "TY[8]", "*", "O", "-", "/", " ", "W[pa]", "B[d3//0.1]"];
        var (session, _) = FirstLegal();
        int gos = 0, answers = 0;
        for (int n = 0; n < 3000; n++)
        {
            var line = string.Concat(Enumerable.Range(0, rng.Next(1, 12)).Select(_ => pieces[rng.Next(pieces.Length)]));
            if (rng.Next(10) == 0) line = line.Remove(rng.Next(line.Length), 1);
            if (rng.Next(20) == 0) line = "go";
            var output = Run(session, line);
            if (line.Trim() == "go")
            {
                gos++;
                answers += output.Split('\n').Count(l => l.StartsWith("=== ", StringComparison.Ordinal));
            }
            Assert.DoesNotContain("\n\n", output);
            var p = session.Position;
            Assert.Equal(0UL, p.Player & p.Opponent);
        }
        Assert.InRange(gos, 100, 3000);
        Assert.Equal(gos, answers);
    }
}
