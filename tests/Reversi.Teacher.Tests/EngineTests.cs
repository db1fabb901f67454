using System.Numerics;
using Reversi.Teacher;

namespace Reversi.Teacher.Tests;

public class EngineTests
{
    private static TeacherBoard RandomPosition(int seed, int plies) => TeacherBoard.RandomPosition(new Random(seed), plies);

    // Plain minimax over the whole remaining game: the reference for the solver.
    private static int Minimax(TeacherBoard b)
    {
        if (b.IsOver)
        {
            return b.FinalScore();
        }

        if (b.MustPass)
        {
            return -Minimax(b.Play(Bitboard.Pass));
        }

        int best = int.MinValue;
        for (ulong m = b.Moves; m != 0; m &= m - 1)
        {
            best = Math.Max(best, -Minimax(b.Play(BitOperations.TrailingZeroCount(m))));
        }

        return best;
    }

    [Fact]
    public void ExactSolverAgreesWithFullMinimax()
    {
        var engine = new TeacherEngine(16) { ExactEmpties = 64 };
        int checkedPositions = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var b = RandomPosition(seed, 52 + (seed % 3));
            if (b.IsOver || b.EmptyCount > 10)
            {
                continue;
            }

            var r = engine.Search(b, 1);
            Assert.True(r.Exact);
            Assert.Equal(Minimax(b), r.Score);

            // The chosen square achieves that score.
            var after = b.Play(r.Square);
            Assert.Equal(r.Score, -Minimax(after));
            checkedPositions++;
        }

        Assert.True(checkedPositions > 20);
    }

    [Fact]
    public void ScoresAreTheSameUnderEverySymmetry()
    {
        var engine = new TeacherEngine(16) { ExactEmpties = 14 };
        var b = RandomPosition(7, 48);
        int exact = engine.Search(b, 1).Score;
        for (int sym = 1; sym < 8; sym++)
        {
            Assert.Equal(exact, engine.Search(b.Transform(sym), 1).Score);
        }
    }

    [Fact]
    public void BestMoveIsDeterministicAndLegal()
    {
        var first = new List<TeacherMove>();
        for (int seed = 0; seed < 6; seed++)
        {
            var b = RandomPosition(100 + seed, 10 + 5 * seed);
            var r = TeacherEngine.BestMove(b, 5);
            Assert.True(b.IsLegal(r.Square));
            first.Add(r);
        }

        // Asking again, in another order and on a fresh engine, gives the same answers.
        var engine = new TeacherEngine();
        for (int seed = 5; seed >= 0; seed--)
        {
            var b = RandomPosition(100 + seed, 10 + 5 * seed);
            var r = engine.Search(b, 5);
            Assert.Equal(first[seed].Square, r.Square);
            Assert.Equal(first[seed].Score, r.Score);
        }
    }

    [Fact]
    public void MoveScoresAgreeWithTheSearch()
    {
        var engine = new TeacherEngine();
        foreach (var (seed, plies) in new[] { (1, 12), (2, 24), (3, 50) })
        {
            var b = RandomPosition(seed, plies);
            var labels = engine.ScoreMoves(b, 4, 300);
            var search = engine.Search(b, 4);
            Assert.Equal(search.Score * (search.Exact ? 100 : 1), labels.BestScore);
            Assert.Equal(labels.BestScore, labels.Scores[labels.BestSquare]);
            for (int s = 0; s < 64; s++)
            {
                Assert.Equal(b.IsLegal(s), labels.Scores[s] != TeacherEngine.NoScore);
                if (labels.Scores[s] != TeacherEngine.NoScore)
                {
                    Assert.True(labels.Scores[s] <= labels.BestScore);
                    Assert.True(labels.Scores[s] >= labels.BestScore - 300 - 100);
                }
            }
        }
    }

    [Fact]
    public void TakesAnOfferedCorner()
    {
        // Black can take a1 (0, 0) along the a-file; every search depth of the classic teacher
        // should see it. No game reaches this position (a full edge after seven moves), so the
        // pattern teacher, whose weights know only positions that games reach, is not asked.
        var grid = new int[8, 8];
        for (int y = 1; y < 7; y++)
        {
            grid[0, y] = TeacherBoard.White;
        }

        grid[0, 7] = TeacherBoard.Black;
        grid[3, 3] = TeacherBoard.White;
        grid[4, 4] = TeacherBoard.Black;
        grid[3, 4] = TeacherBoard.White;
        grid[2, 5] = TeacherBoard.Black;
        var b = TeacherBoard.FromGrid(grid, true);
        Assert.Equal(Bitboard.Square(0, 0), TeacherEngine.Classic(16).Search(b, 3).Square);
    }
}
