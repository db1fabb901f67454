using System.Numerics;
using Reversi.Teacher;

namespace Reversi.Teacher.Tests;

public class EnginePoolTests
{
    private static readonly TeacherBoard Mid = TeacherBoard.RandomPosition(new Random(5), 20);

    [Fact]
    public async Task AReturnedEngineIsLentAgainAndReleaseFreesItAndTheOnesStillOut()
    {
        var pool = new TeacherEnginePool(capacity: 2);
        var a = pool.Rent(12);
        var b = pool.Rent(12);
        var surplus = pool.Rent(12);
        pool.Return(a);
        pool.Return(b);
        // Past the capacity an engine is freed rather than kept.
        pool.Return(surplus);
        Assert.Equal(2, pool.Idle);
        Assert.Throws<ObjectDisposedException>(() => surplus.Search(Mid, 2));
        var again = pool.Rent(12);
        Assert.True(ReferenceEquals(again, a) || ReferenceEquals(again, b));
        // Another table size is a new engine; the idle one of the old size goes.
        var bigger = pool.Rent(13);
        Assert.Equal(13, bigger.TableBits);
        Assert.Equal(0, pool.Idle);
        pool.Return(bigger);

        var freeing = pool.Release();
        Assert.Equal(0, pool.Idle);
        await freeing.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Throws<ObjectDisposedException>(() => bigger.Search(Mid, 2));
        // An engine that was out during the release is freed when it comes back ...
        Assert.True(again.Search(Mid, 2).Nodes > 0);
        pool.Return(again);
        Assert.Equal(0, pool.Idle);
        Assert.Throws<ObjectDisposedException>(() => again.Search(Mid, 2));
        // ... and the pool keeps engines again from the next loan on.
        pool.Return(pool.Rent(12));
        Assert.Equal(1, pool.Idle);
    }

    [Fact]
    public void AJudgedMoveGetsTheValueItsOwnSearchGivesIt()
    {
        // The root's full-window search of one move against a fresh search of the position after it.
        var engine = new TeacherEngine(16) { ExactEmpties = 20 };
        var reply = new TeacherEngine(16) { ExactEmpties = 19 };
        int judged = 0;
        for (int seed = 0; seed < 6; seed++)
        {
            var board = TeacherBoard.RandomPosition(new Random(seed), 14 + 3 * seed);
            if (board.Moves == 0) continue;
            var plain = engine.Search(board, 5);
            for (ulong m = board.Moves; m != 0; m &= m - 1)
            {
                int s = BitOperations.TrailingZeroCount(m);
                var best = engine.Search(board, 5, s, out int value);
                // Judging a move leaves the answer for the position as it was.
                Assert.Equal((plain.Square, plain.Score), (best.Square, best.Score));
                Assert.Equal(-reply.Search(board.Play(s), 4).Score, value);
                Assert.True(value <= best.Score);
                judged++;
            }
        }
        Assert.True(judged > 20);
        var end = TeacherBoard.RandomPosition(new Random(1), 50);
        Assert.Throws<ArgumentException>(() => engine.Search(end, 5, BitOperations.TrailingZeroCount(end.Moves), out _));
    }
}
