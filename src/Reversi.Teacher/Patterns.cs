using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Reversi.Teacher;

/// <summary>
/// The square patterns of the pattern evaluation. A family is a list of squares (its base instance);
/// its instances are the images of that list under the eight board symmetries, so that symmetric
/// instances read their squares in matching order and share one weight table.
///
/// A configuration's index in its family's table is <c>sum 3^i * digit(square i)</c> over the
/// instance's squares in order, with digit 0 for an empty square, 1 for a stone of the side to move
/// and 2 for an opponent's stone.
/// </summary>
public static class Patterns
{
    /// <summary>A family of patterns: its name, its base squares (in index order) and its instances.</summary>
    public sealed class Family
    {
        internal Family(string name, int[] squares)
        {
            Name = name;
            Squares = squares;
            Size = Pow3(squares.Length);
            var seen = new HashSet<ulong>();
            var instances = new List<int[]>();
            var selfMaps = new List<int[]>();
            ulong baseMask = MaskOf(squares);
            for (int sym = 0; sym < 8; sym++)
            {
                var image = squares.Select(s => Bitboard.TransformSquare(s, sym)).ToArray();
                ulong mask = MaskOf(image);
                if (seen.Add(mask))
                {
                    instances.Add(image);
                }

                if (mask == baseMask && sym != 0)
                {
                    // A symmetry that keeps the square set: digit i moves to the place of its image.
                    selfMaps.Add(image.Select(s => Array.IndexOf(squares, s)).ToArray());
                }
            }

            Instances = instances.ToArray();
            Canonical = BuildCanonical(squares.Length, selfMaps);
        }

        public string Name { get; }

        public int[] Squares { get; }

        /// <summary>Number of configurations (3 to the number of squares).</summary>
        public int Size { get; }

        /// <summary>The instances' squares, each in the order of <see cref="Squares"/>.</summary>
        public int[][] Instances { get; }

        /// <summary>
        /// For each configuration, the smallest index among the configurations that a symmetry of the
        /// pattern itself maps it to (an edge read from its other end): those must score alike.
        /// </summary>
        public int[] Canonical { get; }

        private int[] BuildCanonical(int k, List<int[]> maps)
        {
            var canon = new int[Size];
            Span<int> digits = stackalloc int[k];
            for (int idx = 0; idx < Size; idx++)
            {
                int best = idx;
                foreach (var map in maps)
                {
                    int t = idx;
                    for (int i = 0; i < k; i++)
                    {
                        digits[i] = t % 3;
                        t /= 3;
                    }

                    int image = 0;
                    for (int i = 0; i < k; i++)
                    {
                        image += digits[i] * Pow3(map[i]);
                    }

                    best = Math.Min(best, image);
                }

                canon[idx] = best;
            }

            return canon;
        }
    }

    /// <summary>The families, in the order of the weights file.</summary>
    public static IReadOnlyList<Family> Families { get; } = BuildFamilies();

    /// <summary>Total number of instances over all families.</summary>
    public static int InstanceCount { get; } = Families.Sum(f => f.Instances.Length);

    private static Family[] BuildFamilies()
    {
        static int S(int x, int y) => Bitboard.Square(x, y);
        var edge = Enumerable.Range(0, 8).Select(x => S(x, 0)).Append(S(1, 1)).Append(S(6, 1)).ToArray();
        var corner3 = new[] { S(0, 0), S(1, 0), S(2, 0), S(0, 1), S(1, 1), S(2, 1), S(0, 2), S(1, 2), S(2, 2) };
        var corner25 = Enumerable.Range(0, 5).Select(x => S(x, 0)).Concat(Enumerable.Range(0, 5).Select(x => S(x, 1))).ToArray();
        int[] Row(int y) => Enumerable.Range(0, 8).Select(x => S(x, y)).ToArray();
        int[] Diagonal(int length) => Enumerable.Range(0, length).Select(i => S(i, i + 8 - length)).ToArray();
        return
        [
            new("edge+2x", edge),
            new("corner3x3", corner3),
            new("corner2x5", corner25),
            new("row2", Row(1)),
            new("row3", Row(2)),
            new("row4", Row(3)),
            new("diag8", Diagonal(8)),
            new("diag7", Diagonal(7)),
            new("diag6", Diagonal(6)),
            new("diag5", Diagonal(5)),
            new("diag4", Diagonal(4)),
        ];
    }

    internal static int Pow3(int n)
    {
        int r = 1;
        for (int i = 0; i < n; i++)
        {
            r *= 3;
        }

        return r;
    }

    internal static ulong MaskOf(IEnumerable<int> squares)
    {
        ulong m = 0;
        foreach (int s in squares)
        {
            m |= 1UL << s;
        }

        return m;
    }

    // Ternary value of up to 10 bits: bit j counts 3^j.
    internal static readonly int[] Ternary = BuildTernary();

    private static int[] BuildTernary()
    {
        var t = new int[1 << 10];
        for (int b = 0; b < t.Length; b++)
        {
            int v = 0;
            for (int j = 9; j >= 0; j--)
            {
                v = 3 * v + ((b >> j) & 1);
            }

            t[b] = v;
        }

        return t;
    }

    /// <summary>The bits of <paramref name="b"/> under <paramref name="mask"/>, packed from the lowest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Extract(ulong b, ulong mask)
    {
        if (Bmi2.X64.IsSupported)
        {
            return Bmi2.X64.ParallelBitExtract(b, mask);
        }

        ulong r = 0;
        for (ulong bit = 1; mask != 0; bit <<= 1)
        {
            ulong low = mask & (0 - mask);
            if ((b & low) != 0)
            {
                r |= bit;
            }

            mask ^= low;
        }

        return r;
    }

    /// <summary>
    /// One instance as the evaluation reads it: its mask, and for each index in mask order (squares
    /// by rising bit number) the index of the same configuration in its family's order.
    /// </summary>
    internal readonly record struct Reader(int Family, ulong Mask, int[] ToFamily);

    internal static Reader[] Readers { get; } = BuildReaders();

    private static Reader[] BuildReaders()
    {
        var readers = new List<Reader>();
        for (int f = 0; f < Families.Count; f++)
        {
            var family = Families[f];
            foreach (var inst in family.Instances)
            {
                ulong mask = MaskOf(inst);
                var sorted = inst.OrderBy(s => s).ToArray();
                int k = inst.Length;
                var map = new int[family.Size];
                for (int t = 0; t < family.Size; t++)
                {
                    int idx = 0;
                    for (int i = 0; i < k; i++)
                    {
                        int rank = Array.IndexOf(sorted, inst[i]);
                        idx += (t / Pow3(rank) % 3) * Pow3(i);
                    }

                    map[t] = idx;
                }

                readers.Add(new Reader(f, mask, map));
            }
        }

        return readers.ToArray();
    }

    /// <summary>
    /// The family index of every instance for a position (side to move <paramref name="p"/>), in the
    /// order of <see cref="Families"/> and their instances.
    /// </summary>
    public static void Indices(ulong p, ulong o, Span<int> indices)
    {
        var readers = Readers;
        for (int i = 0; i < readers.Length; i++)
        {
            ref readonly var r = ref readers[i];
            int t = Ternary[Extract(p, r.Mask)] + 2 * Ternary[Extract(o, r.Mask)];
            indices[i] = r.ToFamily[t];
        }
    }

    /// <summary>The family of each instance, in the order of <see cref="Indices"/>.</summary>
    public static int[] InstanceFamilies { get; } = Readers.Select(r => r.Family).ToArray();

    /// <summary>The same index computed square by square (a check on the fast path).</summary>
    public static int SlowIndex(ulong p, ulong o, int[] squares)
    {
        int idx = 0;
        for (int i = 0; i < squares.Length; i++)
        {
            ulong bit = 1UL << squares[i];
            int d = (p & bit) != 0 ? 1 : (o & bit) != 0 ? 2 : 0;
            idx += d * Pow3(i);
        }

        return idx;
    }
}
