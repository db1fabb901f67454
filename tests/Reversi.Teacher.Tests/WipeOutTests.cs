using System.Numerics;

namespace Reversi.Teacher.Tests;

public class WipeOutTests
{
    [Theory]
    // Greedy play's b6 takes every black stone.
    [InlineData("c4c3c2b4d3b2c5d2e3f4b3c6b5", true)]
    [InlineData("d3c3c4e3e2b4e6d2b3d6d7f2e1c5a3d1g1f1c1c2b2f5", true)]
    // One move earlier nothing is lost yet, nor at the start.
    [InlineData("c4c3c2b4d3b2c5d2e3f4b3", false)]
    [InlineData("", false)]
    public void FindsTheWipeOutsOfGreedyGames(string moves, bool threatened)
    {
        var b = TeacherBoard.Start;
        for (int i = 0; i + 1 < moves.Length; i += 2)
        {
            b = b.Play(Bitboard.Parse(moves.Substring(i, 2)));
        }

        Assert.Equal(threatened, WipeOuts.Threatened(b.Player, b.Opponent));
    }

    [Fact]
    public void FindsAWipeOutTwoMovesAway()
    {
        // From a Sensei game: no move takes White's five stones at once, but one move leaves every
        // reply a wipe-out.
        ulong player = 0x0001011F3FFFFFFFUL, opponent = 0x0000162040000000UL;
        for (ulong m = Bitboard.Moves(player, opponent); m != 0; m &= m - 1)
        {
            Assert.NotEqual(opponent, Bitboard.Flips(player, opponent, BitOperations.TrailingZeroCount(m)));
        }

        Assert.True(WipeOuts.Threatened(player, opponent));
    }
}
