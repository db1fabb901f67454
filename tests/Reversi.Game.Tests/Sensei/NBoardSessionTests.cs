namespace Reversi.Game.Tests.Sensei;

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
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    if (NBoardSession.Flips(stones, x, y, toMove).Count > 0) return new Coordinate(x, y);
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
        Assert.Equal("f5", NBoardSession.Square(new Coordinate(5, 4)));
        Assert.Equal("a1", NBoardSession.Square(new Coordinate(0, 0)));
        var (stones, toMove) = NBoardSession.ParseGame("(;GM[Othello]" + Start + "B[f5];)");
        Assert.Equal(ChessColor.Black, stones[5, 4]);
        Assert.Equal(ChessColor.Black, stones[4, 4]);   // e5 turned
        Assert.Equal(ChessColor.White, toMove);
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
        var (_, toMove) = NBoardSession.ParseGame("(;" + board + "B[C1];)");
        Assert.Equal(ChessColor.White, toMove);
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
    public void AFinishedGameIsNotPlayedOn()
    {
        var (session, _) = FirstLegal();
        var full = "BO[8 " + new string('*', 64) + " O]";
        Assert.StartsWith("status error: the game is over", Run(session, "set game (;" + full + ";)", "go"));
    }
}
