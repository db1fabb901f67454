using Reversi.Engine;
using static Reversi.Game.Tests.Core.BoardHost;

namespace Reversi.Game.Tests.Core;

public class ChessAITests
{
    private static readonly int[,] Costs =
    {
        { 90, -60, 10, 10, 10, 10, -60, 90 },
        { -60, -80, 5, 5, 5, 5, -80, -60 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { 10, 5, 1, 1, 1, 1, 5, 10 },
        { -60, -80, 5, 5, 5, 5, -80, -60 },
        { 90, -60, 10, 10, 10, 10, -60, 90 },
    };

    /// <summary>The Hard level's scoring written out step by step, on the board's own GetReversible.</summary>
    private static int ReferenceDeepin(Chessboard b, ChessColor me, Coordinate m, List<Coordinate> e, int[,] g, int depth, int maxDepth,
        out int replies, out int bad)
    {
        replies = bad = 0;
        if (depth >= maxDepth) return 0;
        var opp = me == ChessColor.Black ? ChessColor.White : ChessColor.Black;
        int own = b.GetReversible(m, me, g).Count;
        var g1 = b.DuplicateChessboard(g);
        g1[m.x, m.y] = (int)me;
        int gain = own + Costs[m.x, m.y];
        var rs = e.Where(s => b.GetReversible(s, opp, g1).Count > 0).ToList();
        foreach (var s in rs)
        {
            if ((s.x is 0 or 7) && (s.y is 0 or 7)) return -1800;
            replies++;
            if (s.x is 0 or 1 or 6 or 7 && s.y is 0 or 1 or 6 or 7) bad++;
        }
        if (10 * bad > 7 * replies) return 1400;
        int result = -10005;
        foreach (var s in rs)
        {
            int lost = b.GetReversible(s, opp, g1).Count;
            var g2 = b.DuplicateChessboard(g1);
            g2[s.x, s.y] = (int)opp;
            foreach (var t in e.Where(t => b.GetReversible(t, me, g2).Count > 0))
            {
                int v = gain - lost - Costs[s.x, s.y] + ReferenceDeepin(b, me, t, e, g2, depth + 1, maxDepth, out _, out _);
                if (v > result) result = v;
            }
        }
        return result;
    }

    [Fact]
    public void HardScoringFollowsTheStepByStepSearchAndNeverGivesACornerNeedlessly()
    {
        using var b = new BoardHost(seed: 5);
        b.StartHandGame();
        var rng = new Random(11);
        bool sawCorner = false, sawNoReply = false, sawAvoided = false;
        for (int game = 0; game < 12; game++)
        {
            b.Board.GameStart();
            while (b.Board.isPlaying)
            {
                var me = b.ToMove;
                b.AI.chessColor = me;
                var grid = b.Board.ConvertChessboard(b.Board.chesses);
                var scores = new Dictionary<Coordinate, int>();
                foreach (var m in b.Board.GetAllValidCoordinates(me))
                {
                    int want = ReferenceDeepin(b.Board, me, m, b.Board.availableCoordinates, grid, 1, 2, out int replies, out int bad);
                    Assert.Equal(want, b.AI.Deepin(m, b.Board.availableCoordinates, grid, 1, 2));
                    scores[m] = want;
                    sawCorner |= want == -1800;
                    sawNoReply |= want == -10005 && replies == 0;
                    // A deeper search as well, where the board is nearly full and it stays cheap.
                    if (b.Board.availableCoordinates.Count <= 9)
                        Assert.Equal(ReferenceDeepin(b.Board, me, m, b.Board.availableCoordinates, grid, 1, 3, out _, out _),
                            b.AI.Deepin(m, b.Board.availableCoordinates, grid, 1, 3));
                }
                if (scores.ContainsValue(-1800) && scores.Values.Max() > -1800)
                {
                    sawAvoided = true;
                    for (int i = 0; i < 5; i++) Assert.Equal(scores.Values.Max(), scores[b.AI.GetCoordinateHard()]);
                }
                var moves = b.Board.GetAllValidCoordinates(me);
                b.Board.SpawnChess(moves[rng.Next(moves.Count)], me, true);
            }
        }
        Assert.True(sawCorner && sawNoReply && sawAvoided, $"{sawCorner} {sawNoReply} {sawAvoided}");
    }

    [Fact]
    public void SevenOfTenRepliesNextToACornerIsNotEnoughForTheBonus()
    {
        // Random positions until one move leaves Black ten replies, seven of them next to a corner.
        using var b = new BoardHost();
        b.StartHandGame();
        b.AI.chessColor = ChessColor.White;
        var rng = new Random(1);
        var empties = new List<Coordinate>();
        for (int n = 0; n < 200000; n++)
        {
            var g = new int[8, 8];
            empties.Clear();
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    bool nearCorner = (x is 0 or 1 or 6 or 7) && (y is 0 or 1 or 6 or 7);
                    int r = rng.Next(10);
                    g[x, y] = nearCorner ? (r < 6 ? -1 : r < 8 ? 0 : 1) : (r < 3 ? -1 : r < 6 ? 0 : 1);
                    if (g[x, y] < 0) empties.Add(C(x, y));
                }
            foreach (var m in empties)
            {
                if (ChessAI.FlipCount(g, m, ChessColor.White) == 0) continue;
                int want = ReferenceDeepin(b.Board, ChessColor.White, m, empties, g, 1, 2, out int replies, out int bad);
                if (want == -1800) continue;
                if (replies != 10 || bad != 7) continue;
                Assert.NotEqual(1400, want);
                Assert.Equal(want, b.AI.Deepin(m, empties, g, 1, 2));
                return;
            }
        }
        Assert.Fail("no position with seven of ten replies next to a corner");
    }

    [Fact]
    public void HardScoresHandMadePositions()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        b.AI.chessColor = ChessColor.White;
        // Black could answer in the corner (0,0) through (1,1).
        b.Setup("""
            ........
            .W......
            ..B.....
            ........
            ....B...
            .....W..
            ........
            ........
            """, ChessColor.White);
        var grid = b.Board.ConvertChessboard(b.Board.chesses);
        Assert.Equal(-1800, b.AI.Deepin(C(3, 3), b.Board.availableCoordinates, grid, 1, 2));
        // A full first row: Black has no answer at all.
        b.Setup("""
            WBBBBBB.
            ........
            ........
            ........
            ........
            ........
            ........
            ........
            """, ChessColor.White);
        grid = b.Board.ConvertChessboard(b.Board.chesses);
        Assert.Equal(-10005, b.AI.Deepin(C(7, 0), b.Board.availableCoordinates, grid, 1, 2));
        Assert.Equal(0, b.AI.Deepin(C(7, 0), b.Board.availableCoordinates, grid, 2, 2));
        // After (7,5) Black's only answers are (1,0), (0,1) and (1,1): all next to a corner.
        b.Setup("""
            ..WB....
            ........
            W.W.....
            B..B....
            ........
            WBBBBBB.
            ........
            ........
            """, ChessColor.White);
        grid = b.Board.ConvertChessboard(b.Board.chesses);
        Assert.Equal(1400, b.AI.Deepin(C(7, 5), b.Board.availableCoordinates, grid, 1, 2));
        // An ordinary move: own flips + weight - the best reply's flips and weight, over replies with a follow-up.
        b.Board.GameStart();
        b.AI.chessColor = ChessColor.Black;
        grid = b.Board.ConvertChessboard(b.Board.chesses);
        Assert.Equal(ReferenceDeepin(b.Board, ChessColor.Black, C(3, 2), b.Board.availableCoordinates, grid, 1, 2, out _, out _),
            b.AI.Deepin(C(3, 2), b.Board.availableCoordinates, grid, 1, 2));
    }

    [Fact]
    public void NormalTakesTheMostFlipsWithTiesAtRandomAndEasyAnyLegalSquare()
    {
        using var b = new BoardHost(seed: 4);
        b.StartHandGame();
        b.AI.chessColor = ChessColor.White;
        b.Setup("""
            .BBBW...
            ........
            .BBBW...
            ........
            .BBW....
            ........
            ........
            ........
            """, ChessColor.White);
        Assert.Equal(new[] { C(0, 0), C(0, 2), C(0, 4) }, b.Board.GetAllValidCoordinates(ChessColor.White));
        var normal = Enumerable.Range(0, 400).Select(_ => b.AI.GetCoordinateNormal()).ToList();
        Assert.DoesNotContain(C(0, 4), normal);
        Assert.InRange(normal.Count(c => c == C(0, 0)), 160, 240);
        var easy = Enumerable.Range(0, 300).Select(_ => b.AI.GetCoordinateEasy()).ToList();
        Assert.All(new[] { C(0, 0), C(0, 2), C(0, 4) }, c => Assert.InRange(easy.Count(e => e == c), 60, 140));
    }

    [Fact]
    public void WithNoLevelChosenTheComputerPlaysNormalMovesAfterOneWarning()
    {
        using var b = new BoardHost(seed: 3);
        b.AI.difficulty = DifficultyAI.NotSet;
        b.AI.delay = 0.2f;
        b.Board.firstHand = ChessColor.Black;
        b.Board.GameStart();
        if (b.AI.chessColor != ChessColor.White)
        {
            b.AI.chessColor = ChessColor.White;
            b.Board.CheckTurn();
        }
        b.Host.Step();
        for (int i = 0; i < 2; i++)
        {
            var m = b.Markers[0].coordinate;
            b.Tap(m.x, m.y);
            b.Host.StepSeconds(0.3f);
        }
        Assert.Equal(4, b.Board.histories.Count);
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.DoesNotContain("position out of bound", b.Log.Messages);
        Assert.Single(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("NotSet", StringComparison.Ordinal));
    }

    [Fact]
    public void NoFirstHandChosenDrawsOneOfTheTwoColoursForEachGame()
    {
        using var b = new BoardHost(seed: 4);
        b.AI.enableAI = false;
        b.Board.firstHand = ChessColor.NA;
        var seen = new HashSet<ChessColor>();
        for (int i = 0; i < 12; i++)
        {
            b.Board.GameStart();
            seen.Add(b.ToMove);
            Assert.Equal(4, b.Markers.Count);
        }
        Assert.Equal(new[] { ChessColor.Black, ChessColor.White }, seen.Order());
        Assert.DoesNotContain("NA skip current round.", b.Log.Messages);
        Assert.Equal(ChessColor.NA, b.Board.firstHand);
    }

    [Fact]
    public void RandomColourLogsTheDrawnDigit()
    {
        using var b = new BoardHost(seed: 2);
        for (int i = 0; i < 20; i++)
        {
            b.Log.Clear();
            b.AI.SetRandomChessColor();
            var line = Assert.Single(b.Log.Messages);
            Assert.Equal(b.AI.chessColor == ChessColor.Black ? "selectedIdx:1" : "selectedIdx:0", line);
        }
    }

    [Theory]
    [InlineData(DifficultyAI.Easy)]
    [InlineData(DifficultyAI.Normal)]
    [InlineData(DifficultyAI.Hard)]
    [InlineData(DifficultyAI.NotSet)]
    public void TheOpponentChoosesAtOnceAndPlacesAfterItsDelay(DifficultyAI level)
    {
        using var b = new BoardHost(seed: 3);
        b.AI.difficulty = level;
        b.AI.delay = 2.0f;
        b.Board.firstHand = ChessColor.Black;
        b.Board.GameStart();
        // Make the opponent White and let the player (Black) move first.
        if (b.AI.chessColor != ChessColor.White)
        {
            b.AI.chessColor = ChessColor.White;
            b.Board.CheckTurn();
        }
        b.Host.Step();
        b.Tap(3, 2);
        Assert.Equal(5, b.Board.CountBlack() + b.Board.CountWhite());
        b.Log.Clear();
        b.Host.StepSeconds(1.9f);
        Assert.Equal(5, b.Board.CountBlack() + b.Board.CountWhite());
        b.Host.StepSeconds(0.15f);
        var lines = b.Log.Messages.ToList();
        int i = lines.IndexOf("coordinate is in bound");
        Assert.True(i >= 0);
        Assert.StartsWith("place chess. coordinate y:", lines[i + 1]);
        Assert.Equal("chessColor:White", lines[i + 2]);
        Assert.Equal(6, b.Board.CountBlack() + b.Board.CountWhite());
        Assert.Equal(ChessColor.Black, b.ToMove);
    }
}
