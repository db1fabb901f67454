using Reversi.Teacher;

namespace Reversi.Teacher.Tests;

public class TimedSearchTests
{
    private static TeacherBoard RandomPosition(int seed, int plies) => TeacherBoard.RandomPosition(new Random(seed), plies);

    [Fact]
    public void WithoutABudgetItIsTheFixedDepthSearchAndNearTheEndTheSolver()
    {
        var timed = new TeacherEngine(18);
        var fixedDepth = new TeacherEngine(18) { ExactEmpties = 0 };
        var solver = new TeacherEngine(18) { ExactEmpties = 64 };
        for (int seed = 0; seed < 12; seed++)
        {
            // Midgame: the same iterations as the fixed-depth search, so the same answer.
            var mid = RandomPosition(seed, 12 + seed);
            if (mid.Moves == 0) continue;
            var a = timed.SearchTimed(mid, new TimedSearch(null, MinDepth: 5, MaxDepth: 5, SolveEmpties: 0, TrySolveEmpties: 0));
            var b = fixedDepth.Search(mid, 5);
            Assert.Equal((b.Square, b.Score, 5, false), (a.Square, a.Score, a.Depth, a.Exact));

            // Near the end: the exact margin, whatever the budget.
            var end = RandomPosition(seed, 48);
            if (end.Moves == 0) continue;
            var e = timed.SearchTimed(end, new TimedSearch(TimeSpan.Zero, SolveEmpties: 14));
            var s = solver.Search(end, 1);
            Assert.True(e.Exact);
            Assert.Equal(s.Score, e.Score);
            Assert.Equal(s.Score, -solver.Search(end.Play(e.Square), 1).Score);
        }
    }

    [Fact]
    public async Task TheBudgetEndsTheDeepeningButNotBeforeTheMinimumDepth()
    {
        var engine = new TeacherEngine(18);
        var start = RandomPosition(3, 6);

        // Depth 60 never finishes: only the deadline can end this search.
        // (A TimeoutException here means the search ignored its deadline.)
        var r = await Task.Run(() => engine.SearchTimed(start, new TimedSearch(TimeSpan.FromMilliseconds(30), MinDepth: 1, MaxDepth: 60)))
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(start.IsLegal(r.Square));
        Assert.InRange(r.Depth, 1, 59);
        Assert.False(r.Exact);

        // No time at all still gets the minimum depth.
        Assert.Equal(4, engine.SearchTimed(start, new TimedSearch(TimeSpan.Zero, MinDepth: 4, MaxDepth: 60)).Depth);
    }

    [Fact]
    public void AForcedMoveIsAnsweredAfterOneIterationAndAPassByTheOtherSidesValue()
    {
        var engine = new TeacherEngine(18);
        var limits = new TimedSearch(TimeSpan.FromSeconds(30), MinDepth: 2, MaxDepth: 60, SolveEmpties: 0, TrySolveEmpties: 0);
        TeacherBoard? forced = null;
        for (int seed = 0; forced is null && seed < 5000; seed++)
        {
            var b = RandomPosition(seed, 20 + seed % 30);
            if (!b.IsOver && b.EmptyCount >= 10 && Bitboard.Count(b.Moves) == 1) forced = b;
        }
        Assert.NotNull(forced);
        // The mover's one stone on b1 cannot flank the corner; the other side can play c1.
        TeacherBoard? pass = new TeacherBoard(Player: 1UL << Bitboard.Square(1, 0), Opponent: 1UL << Bitboard.Square(0, 0), BlackToMove: true);
        Assert.True(pass.Value.MustPass);

        // Thirty seconds of budget, yet a forced move does not think past the minimum.
        var f = engine.SearchTimed(forced.Value, limits);
        Assert.Equal(System.Numerics.BitOperations.TrailingZeroCount(forced.Value.Moves), f.Square);
        Assert.Equal(2, f.Depth);

        var fixedLimits = limits with { Budget = null, MaxDepth = 3, MinDepth = 3 };
        var p = engine.SearchTimed(pass.Value, fixedLimits);
        var reply = engine.SearchTimed(pass.Value.Play(Bitboard.Pass), fixedLimits);
        Assert.Equal((Bitboard.Pass, -reply.Score), (p.Square, p.Score));
    }

    [Fact]
    public async Task ACancelledTokenStopsEvenASearchWithoutABudget()
    {
        var engine = new TeacherEngine(18);
        var start = RandomPosition(5, 4);
        using var cts = new CancellationTokenSource();
        var task = Task.Run(() => engine.SearchTimed(start, new TimedSearch(null, MinDepth: 30, MaxDepth: 60), cts.Token));
        await Task.Delay(50);
        cts.Cancel();
        // Depth 30 never finishes: a TimeoutException here means the token was not heard.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.WaitAsync(TimeSpan.FromSeconds(30)));

        // The engine answers the next request as if nothing had happened.
        var again = engine.SearchTimed(start, new TimedSearch(null, MinDepth: 3, MaxDepth: 3));
        Assert.Equal(new TeacherEngine(18).Search(start, 3).Square, again.Square);
    }
}
