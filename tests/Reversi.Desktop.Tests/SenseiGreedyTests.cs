using Reversi.Desktop.Commands;
using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi.Desktop.Tests;

/// <summary>The shipped network (the build's assets) against the players it must never lose to by a wipe-out.</summary>
public sealed class SenseiGreedyTests
{
    /// <summary>
    /// Games in which greedy play (Normal: the most stones turned) once wiped Sensei out. From each of
    /// Sensei's turns in their first moves, the game's own Sensei with the shipped network plays on
    /// against greedy play with a few tie-breaking seeds, and must end the game with stones.
    /// </summary>
    [Theory]
    [InlineData("c4c3c2b4d3b2c5d2e3f4b3c6b5b6", true)]
    [InlineData("e6d6c5b4c6f5d3c7f6d2f4g6e3e2c4g4", true)]
    [InlineData("d3c3c4e3e2b4e6d2b3d6d7f2e1c5a3d1g1f1c1c2b2f5g6", false)]
    public void SenseiIsNotWipedOutByGreedyPlay(string moves, bool senseiBlack)
    {
        using var sensei = new HeadlessOpponent(DifficultyAI.Sensei);
        Assert.True(sensei.IsReady);
        var failures = new List<string>();
        var b = TeacherBoard.Start;
        for (int i = 0; i + 1 < moves.Length && i < 2 * FixturePlies; i += 2)
        {
            if (b.BlackToMove == senseiBlack)
            {
                for (int seed = 1; seed <= 3; seed++)
                {
                    int left = PlayOut(sensei, b, senseiBlack, new Random(seed));
                    if (left == 0)
                    {
                        failures.Add(FormattableString.Invariant($"from ply {i / 2} ({moves[..i]}), tie seed {seed}"));
                    }
                }
            }

            b = b.Play(Bitboard.Parse(moves.Substring(i, 2)));
            if (b.MustPass)
            {
                b = b.Play(Bitboard.Pass);
            }
        }

        Assert.True(failures.Count == 0, "Sensei wiped out " + string.Join("; ", failures));
    }

    // The first plies of each fixture, while Sensei still had a game to save.
    private const int FixturePlies = 10;

    /// <summary>Sensei against greedy play to the end of the game; Sensei's stones at the end.</summary>
    private static int PlayOut(HeadlessOpponent sensei, TeacherBoard b, bool senseiBlack, Random ties)
    {
        while (!b.IsOver)
        {
            if (b.Moves == 0)
            {
                b = b.Play(Bitboard.Pass);
                continue;
            }

            int square;
            if (b.BlackToMove == senseiBlack)
            {
                var c = sensei.Choose(Positions.ToStones(b), senseiBlack ? ChessColor.Black : ChessColor.White);
                square = Bitboard.Square(c.x, c.y);
            }
            else
            {
                square = b.GreedyMove(ties);
            }

            b = b.Play(square);
        }

        return Bitboard.Count(senseiBlack ? b.BlackStones : b.WhiteStones);
    }
}
