using System.Numerics;

namespace Reversi.Teacher;

/// <summary>Wipe-outs a short look ahead can prove: the way greedy players beat a careless side.</summary>
public static class WipeOuts
{
    /// <summary>Whether the side to move (<paramref name="player"/>) can wipe the other side out at
    /// once, or by its second move whatever the reply, when that side has few stones left.</summary>
    public static bool Threatened(ulong player, ulong opponent) =>
        ForcesWipeOut(player, opponent, Bitboard.Count(opponent) <= FewStones ? 2 : 1);

    /// <summary>Beyond this many stones a wipe-out two moves away is too rare to be worth the search.</summary>
    public const int FewStones = 10;

    private static bool ForcesWipeOut(ulong player, ulong opponent, int moves)
    {
        for (ulong m = Bitboard.Moves(player, opponent); m != 0; m &= m - 1)
        {
            int sq = BitOperations.TrailingZeroCount(m);
            ulong f = Bitboard.Flips(player, opponent, sq);
            if (f == opponent)
            {
                return true;
            }

            if (moves > 1 && EveryReplyLoses(player | f | (1UL << sq), opponent & ~f, moves - 1))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether, with <paramref name="opponent"/> to move, every reply (or its pass) leaves
    /// <paramref name="player"/> a wipe-out within <paramref name="moves"/> moves.</summary>
    private static bool EveryReplyLoses(ulong player, ulong opponent, int moves)
    {
        ulong replies = Bitboard.Moves(opponent, player);
        if (replies == 0)
        {
            return Bitboard.Moves(player, opponent) != 0 && ForcesWipeOut(player, opponent, moves);
        }

        for (ulong m = replies; m != 0; m &= m - 1)
        {
            int sq = BitOperations.TrailingZeroCount(m);
            ulong f = Bitboard.Flips(opponent, player, sq);
            if (!ForcesWipeOut(player & ~f, opponent | f | (1UL << sq), moves))
            {
                return false;
            }
        }

        return true;
    }
}
