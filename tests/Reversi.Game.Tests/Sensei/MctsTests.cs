namespace Reversi.Game.Tests.Sensei;

public class MctsTests
{
    private static void AssertMultiplesOf(float[] probs, int visits)
    {
        Assert.Equal(1f, probs.Sum(), 4);
        foreach (var p in probs)
        {
            float n = p * visits;
            Assert.Equal(MathF.Round(n), n, 3);
        }
    }

    [Fact]
    public void ANewRootSpendsOneSimulationOnExpansionAndCountsAccumulateOverCalls()
    {
        var net = new FakeNetwork();
        var (mcts, _, _) = net.Build();
        var board = Grids.Start();
        var before = (int[,])board.Clone();

        var first = mcts.GetActionProb(board);
        AssertMultiplesOf(first, 9);
        Assert.Equal(0f, first[64]);
        Assert.Equal(before, board);
        Assert.True(net.Runs <= 10);
        // Only the four legal squares can have been chosen at the root.
        Assert.All(Enumerable.Range(0, 65).Where(a => first[a] > 0), a => Assert.Contains(a, new[] { 19, 26, 37, 44 }));

        var second = mcts.GetActionProb(board);
        AssertMultiplesOf(second, 19);
        Assert.Equal(19f, mcts.Nsa[MCTS.StringRepresentation(board)].Sum());
        Assert.Equal(before, board);
    }

    [Fact]
    public void TheSideWithoutAMovePassesToTheSameStonesWithSignsReversed()
    {
        // +1 cannot flank the corner stone; -1 can answer at [0,2].
        var root = Grids.Parse("OX......", "........", "........", "........", "........", "........", "........", "........");
        var (mcts, _, _) = new FakeNetwork().Build();
        var probs = mcts.GetActionProb(root);
        Assert.Equal(1f, probs[64]);
        Assert.Equal(9f, mcts.Nsa[MCTS.StringRepresentation(root)][64]);
        Assert.True(mcts.Ps.ContainsKey(MCTS.StringRepresentation(Grids.Negated(root))));
    }

    [Fact]
    public void AFinishedRootHasNoVisitsAndNoNetworkCall()
    {
        var draw = Grids.Parse("XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "OOOOOOOO", "OOOOOOOO", "OOOOOOOO", "OOOOOOOO");
        var net = new FakeNetwork();
        var (mcts, _, log) = net.Build();
        var probs = mcts.GetActionProb(draw);
        Assert.All(probs, p => Assert.True(float.IsNaN(p)));
        Assert.Equal(0, net.Runs);
        Assert.Equal(1, mcts.Es[MCTS.StringRepresentation(draw)]);
        Assert.Equal(-1f, mcts.Search(draw));
        Assert.Contains("search -> contains key -> game ended: 1", log.Messages);
        Assert.Contains("terminal node", log.Messages);
        Assert.Contains("does not contain key:" + MCTS.StringRepresentation(draw), log.Messages);
    }

    public static TheoryData<string[], int> EndCases => new()
    {
        { ["OX......", "........", "........", "........", "........", "........", "........", "........"], 0 },
        { ["XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "OOOOOOOO", "OOOOOOOO", "OOOOOOOO", "OOOOOOOO"], 1 },
        { ["XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXO", "OOOOOOOO", "OOOOOOOO", "OOOOOOOO", "OOOOOOOO"], -1 },
        // Neither side can move with empties left: the count decides.
        { ["XX......", "........", "........", "........", "........", "........", "........", ".......O"], 1 },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void GameEndedScoresTheSideToMove(string[] rows, int expected)
    {
        var (mcts, _, _) = new FakeNetwork().Build();
        Assert.Equal(expected, mcts.GetGameEnded(Grids.Parse(rows), 1));
    }

    [Fact]
    public void TheStateKeyListsCellsRowByRowEachFollowedByASpace()
    {
        Assert.Equal(string.Concat(Enumerable.Repeat("0 ", 64)), MCTS.StringRepresentation(new int[8, 8]));
        var row = "0 0 0 0 0 0 0 0 ";
        Assert.Equal(row + row + row + "0 0 0 -1 1 0 0 0 " + "0 0 0 1 -1 0 0 0 " + row + row + row, MCTS.StringRepresentation(Grids.Start()));
    }

    [Fact]
    public void NextStateFlipsEveryEnclosedLineIntoANewGrid()
    {
        // Cell [2,4] (action 20) is ringed by -1 stones, each backed by a +1 stone.
        var g = Grids.Parse(
            "..X.X.X.",
            "...OOO..",
            "..XO.OX.",
            "...OOO..",
            "..X.X.X.",
            "........",
            "........",
            "........");
        var before = (int[,])g.Clone();
        var (mcts, _, log) = new FakeNetwork().Build();
        var next = mcts.GetNextState(g, 1, 20);
        Assert.Equal(before, g);
        Assert.Equal(Grids.Parse(
            "..X.X.X.",
            "...XXX..",
            "..XXXXX.",
            "...XXX..",
            "..X.X.X.",
            "........",
            "........",
            "........"), next);
        Assert.Contains("action:20 xPosi:4 yPosi:2", log.Messages);

        var pass = mcts.GetNextState(g, 1, 64);
        Assert.NotSame(g, pass);
        Assert.Equal(g, pass);

        // A run of -1 stones reaching the edge with no +1 behind it stays as it is.
        var edge = Grids.Parse("OOOOO...", "........", "........", "........", "........", "........", "........", "........");
        Assert.Equal(Grids.Parse("OOOOOX..", "........", "........", "........", "........", "........", "........", "........"),
            mcts.GetNextState(edge, 1, 5));
        Assert.Empty(mcts.GetReversible(Grids.Parse(".OOOOOOO", "........", "........", "........", "........", "........", "........", "........"), new Coordinate(0, 0), ChessColor.Black));
    }

    [Fact]
    public void LegalityTestsReadTheGridAndLogTheirCount()
    {
        var (mcts, _, log) = new FakeNetwork().Build();
        var start = Grids.Start();
        var moves = mcts.GetAllValidCoordinates_sim(start, ChessColor.Black, mcts.ConvertBoardToAvailableCoordinates(start));
        Assert.Equal([new Coordinate(3, 2), new Coordinate(2, 3), new Coordinate(5, 4), new Coordinate(4, 5)], moves);
        Assert.Equal(60, log.Count("reversible.Count:0") + log.Count("reversible.Count:1"));
        Assert.Contains("cooridnates:System.Collections.Generic.List`1[Reversi.Coordinate]", log.Messages);

        log.Clear();
        Assert.False(mcts.IsPlaceable(start, new Coordinate(3, 3)));
        Assert.False(mcts.IsPlaceable(start, new Coordinate(0, 8)));
        Assert.Empty(log.Entries);

        mcts.PrintBoard(start);
        Assert.Equal(["Print Board: 8x8", "j:0 00000000", "j:1 00000000", "j:2 00000000", "j:3 000-11000", "j:4 0001-1000", "j:5 00000000", "j:6 00000000", "j:7 00000000"], log.Messages);
    }

    public static TheoryData<int[], int> PriorCases => new()
    {
        { [], 19 },          // equal priors: the lowest legal index
        { [37], 37 },        // the largest prior among the untried
        { [26, 44], 26 },    // equal largest priors: the lower index
    };

    [Theory]
    [MemberData(nameof(PriorCases))]
    public void TheFirstDescentTakesTheLargestPriorLowestIndexOnTies(int[] favoured, int expected)
    {
        var priors = Enumerable.Repeat(1f, 65).ToArray();
        foreach (var a in favoured) priors[a] = 3f;
        var (mcts, _, _) = new FakeNetwork(priors).Build();
        mcts.numMCTSSims = 2;
        var probs = mcts.GetActionProb(Grids.Start());
        Assert.Equal(1f, probs[expected]);
    }

    [Fact]
    public void ANegativeMeanCountsAsTried()
    {
        // Every expansion values its position at 0.5 for its side to move, so each child reports -0.5.
        var priors = Enumerable.Repeat(1f, 65).ToArray();
        priors[19] = 10f;
        var (mcts, _, _) = new FakeNetwork(priors, 0.5f).Build();
        mcts.numMCTSSims = 3;
        var root = Grids.Start();
        mcts.GetActionProb(root);
        var s = MCTS.StringRepresentation(root);
        Assert.Equal(-0.5f, mcts.Qsa[s][19]);
        // With its mean in the score, 19 (prior 10/13) loses to the untried 26 (prior 1/13):
        // -0.5 + 0.769·1/2 < 0.077·1.
        Assert.Equal(1f, mcts.Nsa[s][19]);
        Assert.Equal(1f, mcts.Nsa[s][26]);
        Assert.Equal(2, mcts.Ns[s]);
    }

    [Fact]
    public void PastTheirBoundTheTablesStartAgainBeforeASearch()
    {
        var (mcts, _, _) = new FakeNetwork().Build();
        mcts.maxStates = 5;
        var board = Grids.Start();
        mcts.GetActionProb(board);
        Assert.True(mcts.Ps.Count >= 5);
        var probs = mcts.GetActionProb(board);
        // A fresh start: the root is new again, so nine visits, not nineteen.
        Assert.Equal(9f, mcts.Nsa[MCTS.StringRepresentation(board)].Sum());
        Assert.Equal(1f, probs.Sum(), 4);
    }
}
