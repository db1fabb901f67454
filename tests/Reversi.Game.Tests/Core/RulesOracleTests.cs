using System.Numerics;
using Reversi.Game.Tests.Sensei;
using Reversi.Teacher;
using ArenaHard = Reversi.Teacher.Arena.HardPlayer;

namespace Reversi.Game.Tests.Core;

/// <summary>
/// The rules are written out several times, each shaped for its user: the board controller's on
/// its stones, the integer-grid count of the classic opponent, the search's on canonical grids,
/// and the arena's bitboard copy of Hard. Random games, passes included, check every one of them
/// against the bitboard rules of the teacher at every position, for both colours.
/// </summary>
public sealed class RulesOracleTests
{
    private static Coordinate C(int square) => new(Bitboard.X(square), Bitboard.Y(square));

    private static ulong Mask(IEnumerable<Coordinate> squares) =>
        squares.Aggregate(0UL, (m, c) => m | (1UL << Bitboard.Square(c.x, c.y)));

    /// <summary>The search's cells are [first, second] = [x, y], and its coordinates name them (second, first).</summary>
    private static ulong SearchMask(IEnumerable<Coordinate> cells) =>
        cells.Aggregate(0UL, (m, c) => m | (1UL << Bitboard.Square(c.y, c.x)));

    /// <summary>The canonical grid [x, y] of the search: +1 the stones of <paramref name="own"/>.</summary>
    private static int[,] Canonical(ulong own, ulong other)
    {
        var g = new int[8, 8];
        for (int s = 0; s < 64; s++) g[Bitboard.X(s), Bitboard.Y(s)] = (own >> s & 1) != 0 ? 1 : (other >> s & 1) != 0 ? -1 : 0;
        return g;
    }

    [Fact]
    public void Every_copy_of_the_rules_agrees_with_the_bitboard_over_random_games()
    {
        var b = new BoardHost(seed: 4);
        b.StartHandGame();
        var (mcts, _, searchLog) = new FakeNetwork().Build();
        // The search writes a line per square it tries; nobody reads them here.
        mcts.Scene.Log.RemoveSink(searchLog);
        var rng = new Random(11);
        var flips = new List<Chess>();
        int positions = 0, passes = 0, hardChecked = 0;

        for (int game = 0; game < 60; game++)
        {
            b.Board.GameStart();
            var bits = TeacherBoard.Start;
            while (true)
            {
                if (bits.MustPass)
                {
                    bits = bits.Play(Bitboard.Pass);
                    passes++;
                }
                Assert.Equal(!bits.IsOver, b.Board.isPlaying);
                if (bits.IsOver) break;
                var toMove = bits.BlackToMove ? ChessColor.Black : ChessColor.White;
                Assert.Equal(toMove, b.ToMove);
                Assert.Equal(Canonical(bits.BlackStones, bits.WhiteStones), b.Board.ConvertChessboardForModel(b.Board.chesses));
                positions++;

                var aiGrid = b.Board.ConvertChessboard(b.Board.chesses);
                foreach (var colour in new[] { ChessColor.Black, ChessColor.White })
                {
                    ulong own = colour == ChessColor.Black ? bits.BlackStones : bits.WhiteStones;
                    ulong other = colour == ChessColor.Black ? bits.WhiteStones : bits.BlackStones;
                    ulong moves = Bitboard.Moves(own, other);
                    var grid = Canonical(own, other);
                    string where = FormattableString.Invariant($"game {game}, ply {positions}, {colour}:\n{bits}");

                    Assert.True(moves == Mask(b.Board.GetAllValidCoordinates(colour)), "board controller's legal squares, " + where);
                    Assert.Equal(moves != 0, b.Board.IsValidTurn(colour));
                    Assert.True(moves == SearchMask(mcts.GetAllValidCoordinates_sim(grid, ChessColor.Black, mcts.ConvertBoardToAvailableCoordinates(grid))), "search's legal squares, " + where);

                    for (ulong empty = ~(own | other); empty != 0; empty &= empty - 1)
                    {
                        int s = BitOperations.TrailingZeroCount(empty);
                        ulong expected = Bitboard.Flips(own, other, s);
                        bool legal = (moves >> s & 1) != 0;
                        Assert.Equal(legal, b.Board.IsPlaceable(C(s), colour, flips));
                        if (legal) Assert.True(expected == Mask(flips.Select(f => f.coordinate)), "board controller's flips, " + where);
                        Assert.True(expected == Mask(b.Board.GetReversible(C(s), colour, aiGrid)), "the AI grid's flips, " + where);
                        Assert.Equal(Bitboard.Count(expected), ChessAI.FlipCount(aiGrid, C(s), colour));
                        var searchAt = new Coordinate(Bitboard.Y(s), Bitboard.X(s));
                        Assert.Equal(legal, mcts.IsPlaceable(grid, searchAt, ChessColor.Black));
                        Assert.True(expected == SearchMask(mcts.GetReversible(grid, searchAt, ChessColor.Black)), "search's flips, " + where);
                        if (legal) Assert.Equal(Canonical(own | expected | (1UL << s), other & ~expected), mcts.GetNextState(grid, 1, s));
                    }
                    Assert.Equal(0, mcts.GetGameEnded(grid, 1));
                }

                hardChecked += CompareHard(b, bits, toMove);

                int square = bits.RandomMove(rng);
                Assert.True(b.Board.SpawnChess(C(square), toMove, true));
                // A frame lets the hidden markers go, as in a game.
                b.Host.Step();
                bits = bits.Play(square);
            }
            // The finished game: the search scores it as the bitboard counts it.
            int diff = Bitboard.Count(bits.BlackStones) - Bitboard.Count(bits.WhiteStones);
            Assert.Equal(diff < 0 ? -1 : 1, mcts.GetGameEnded(Canonical(bits.BlackStones, bits.WhiteStones), 1));
            Assert.Equal(0UL, Bitboard.Moves(bits.Player, bits.Opponent) | Bitboard.Moves(bits.Opponent, bits.Player));
        }

        Assert.InRange(positions, 3000, 4000);
        Assert.InRange(passes, 5, 100);
        Assert.Equal(positions, hardChecked);
    }

    /// <summary>
    /// The arena's Hard chooses among the squares that the game's Hard scores best: always one of
    /// them, and, over enough seeds, each of two tied ones.
    /// </summary>
    private static int CompareHard(BoardHost b, TeacherBoard bits, ChessColor toMove)
    {
        var ai = b.AI;
        ai.chessColor = toMove;
        var empties = b.Board.availableCoordinates;
        var grid = b.Board.ConvertChessboard(b.Board.chesses);
        int best = int.MinValue;
        ulong bestSet = 0;
        for (ulong m = bits.Moves; m != 0; m &= m - 1)
        {
            int s = BitOperations.TrailingZeroCount(m);
            int score = ai.Deepin(C(s), empties, grid, 1, 2);
            if (score > best) (best, bestSet) = (score, 0);
            if (score == best) bestSet |= 1UL << s;
        }
        Assert.Contains(ai.GetCoordinateHard(), Enumerable.Range(0, 64).Where(s => (bestSet >> s & 1) != 0).Select(C));

        ulong arena = 0;
        int seeds = Bitboard.Count(bestSet) == 2 ? 24 : 3;
        for (int seed = 0; seed < seeds; seed++) arena |= 1UL << new ArenaHard(seed).Choose(bits);
        Assert.True((arena & ~bestSet) == 0, FormattableString.Invariant($"the arena's Hard chose outside the game's best squares:\n{bits}"));
        if (Bitboard.Count(bestSet) <= 2) Assert.Equal(bestSet, arena);
        return 1;
    }
}
