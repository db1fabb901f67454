using System.IO.Compression;
using System.Text;

namespace Reversi.Teacher;

/// <summary>
/// The weights of the pattern evaluation, one set per game stage (a stage is
/// <see cref="EmptiesPerStage"/> empties wide). Each set is the family tables of
/// <see cref="Patterns.Families"/> one after the other, then the <see cref="ExtraCount"/> extra terms:
/// a weight per move of mobility difference, and a constant for an odd and for an even number of
/// empties. All in hundredths of a stone.
/// </summary>
public sealed class PatternWeights
{
    public const int StageCount = 15;
    public const int EmptiesPerStage = 4;
    public const int ExtraCount = 3;
    public const int ExtraMobility = 0, ExtraOdd = 1, ExtraEven = 2;

    private const uint Magic = 0x57505452; // "RTPW"
    private const int Version = 1;

    /// <summary>Offset of each family's table in a stage's set.</summary>
    public static int[] FamilyOffsets { get; } = BuildOffsets();

    /// <summary>Offset of the extra terms in a stage's set.</summary>
    public static int ExtrasOffset { get; } = Patterns.Families.Sum(f => f.Size);

    /// <summary>Length of one stage's set.</summary>
    public static int StageLength => ExtrasOffset + ExtraCount;

    public PatternWeights()
    {
        Stages = new short[StageCount][];
        for (int s = 0; s < StageCount; s++)
        {
            Stages[s] = new short[StageLength];
        }
    }

    /// <summary>The weight sets, by stage.</summary>
    public short[][] Stages { get; }

    /// <summary>The stage that evaluates a position with this many empty squares.</summary>
    public static int StageOf(int empties) => Math.Clamp((empties - 1) / EmptiesPerStage, 0, StageCount - 1);

    private static int[] BuildOffsets()
    {
        var offsets = new int[Patterns.Families.Count];
        int o = 0;
        for (int f = 0; f < offsets.Length; f++)
        {
            offsets[f] = o;
            o += Patterns.Families[f].Size;
        }

        return offsets;
    }

    /// <summary>Writes the weights file (format in assets/teacher-weights.md).</summary>
    public void Save(Stream stream)
    {
        using var gz = new GZipStream(stream, CompressionLevel.SmallestSize, leaveOpen: true);
        using var w = new BinaryWriter(gz, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(StageCount);
        w.Write(EmptiesPerStage);
        w.Write(Patterns.Families.Count);
        foreach (var f in Patterns.Families)
        {
            w.Write(f.Squares.Length);
            foreach (int s in f.Squares)
            {
                w.Write((byte)s);
            }
        }

        w.Write(ExtraCount);

        // Each stage after the first as its difference from the one before: weights that the data
        // did not move are zeros there, which the compression takes to almost nothing.
        for (int s = 0; s < StageCount; s++)
        {
            var set = Stages[s];
            for (int i = 0; i < set.Length; i++)
            {
                w.Write(s == 0 ? set[i] : unchecked((short)(set[i] - Stages[s - 1][i])));
            }
        }
    }

    public void Save(string path)
    {
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
        {
            Save(fs);
        }

        File.Move(tmp, path, overwrite: true);
    }

    public static PatternWeights Load(string path)
    {
        using var fs = File.OpenRead(path);
        return Load(fs);
    }

    /// <summary>Reads a weights file; a file made for other patterns or stages is refused.</summary>
    public static PatternWeights Load(Stream stream)
    {
        using var gz = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        using var r = new BinaryReader(gz, Encoding.UTF8, leaveOpen: true);
        if (r.ReadUInt32() != Magic || r.ReadInt32() != Version)
        {
            throw new InvalidDataException("Not a teacher weights file of this version.");
        }

        if (r.ReadInt32() != StageCount || r.ReadInt32() != EmptiesPerStage || r.ReadInt32() != Patterns.Families.Count)
        {
            throw new InvalidDataException("The weights file has other stages or patterns than this evaluation.");
        }

        foreach (var f in Patterns.Families)
        {
            if (r.ReadInt32() != f.Squares.Length)
            {
                throw new InvalidDataException($"Pattern {f.Name} differs in the weights file.");
            }

            foreach (int s in f.Squares)
            {
                if (r.ReadByte() != s)
                {
                    throw new InvalidDataException($"Pattern {f.Name} differs in the weights file.");
                }
            }
        }

        if (r.ReadInt32() != ExtraCount)
        {
            throw new InvalidDataException("The weights file has other extra terms than this evaluation.");
        }

        var weights = new PatternWeights();
        for (int s = 0; s < StageCount; s++)
        {
            var set = weights.Stages[s];
            for (int i = 0; i < set.Length; i++)
            {
                short v = r.ReadInt16();
                set[i] = s == 0 ? v : unchecked((short)(weights.Stages[s - 1][i] + v));
            }
        }

        return weights;
    }
}

/// <summary>
/// Static evaluation by square patterns, from the side to move's view in hundredths of a stone (the
/// unit of <see cref="Evaluation"/>): the sum of the weights of the configurations of every pattern
/// instance, plus mobility and parity terms, with one set of weights per game stage.
/// </summary>
public sealed class PatternEvaluation
{
    private const string ResourceName = "Reversi.Teacher.teacher-weights.bin";

    private static readonly Lazy<PatternEvaluation?> ShippedLazy = new(LoadShipped);

    // Per stage: every instance's table, laid out in the instance's mask order (see Patterns.Reader).
    private readonly short[][] tables;
    private readonly int[] instanceOffsets;
    private readonly ulong[] masks;
    private readonly int[] mobility, odd, even;

    public PatternEvaluation(PatternWeights weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var readers = Patterns.Readers;
        masks = readers.Select(r => r.Mask).ToArray();
        instanceOffsets = new int[readers.Length];
        int total = 0;
        for (int i = 0; i < readers.Length; i++)
        {
            instanceOffsets[i] = total;
            total += readers[i].ToFamily.Length;
        }

        tables = new short[PatternWeights.StageCount][];
        mobility = new int[PatternWeights.StageCount];
        odd = new int[PatternWeights.StageCount];
        even = new int[PatternWeights.StageCount];
        for (int s = 0; s < PatternWeights.StageCount; s++)
        {
            var set = weights.Stages[s];
            var t = new short[total];
            for (int i = 0; i < readers.Length; i++)
            {
                int baseOffset = PatternWeights.FamilyOffsets[readers[i].Family];
                var map = readers[i].ToFamily;
                for (int j = 0; j < map.Length; j++)
                {
                    t[instanceOffsets[i] + j] = set[baseOffset + map[j]];
                }
            }

            tables[s] = t;
            mobility[s] = set[PatternWeights.ExtrasOffset + PatternWeights.ExtraMobility];
            odd[s] = set[PatternWeights.ExtrasOffset + PatternWeights.ExtraOdd];
            even[s] = set[PatternWeights.ExtrasOffset + PatternWeights.ExtraEven];
        }
    }

    /// <summary>The weights built into this library; null when it was built without them.</summary>
    public static PatternEvaluation? Shipped => ShippedLazy.Value;

    private static PatternEvaluation? LoadShipped()
    {
        using var stream = typeof(PatternEvaluation).Assembly.GetManifestResourceStream(ResourceName);
        return stream == null ? null : new PatternEvaluation(PatternWeights.Load(stream));
    }

    /// <summary>
    /// Static evaluation. A finished game (a side wiped out, or no moves for either) gets its final
    /// score (<see cref="Evaluation.Terminal"/>): the search reaches such leaves against greedy play,
    /// and the weights never saw one.
    /// </summary>
    public int Evaluate(ulong p, ulong o)
    {
        int empties = Bitboard.Count(~(p | o));
        int stage = PatternWeights.StageOf(empties);
        var t = tables[stage];
        var ternary = Patterns.Ternary;
        int sum = 0;
        for (int i = 0; i < masks.Length; i++)
        {
            ulong m = masks[i];
            sum += t[instanceOffsets[i] + ternary[Patterns.Extract(p, m)] + 2 * ternary[Patterns.Extract(o, m)]];
        }

        int movesP = Bitboard.Count(Bitboard.Moves(p, o)), movesO = Bitboard.Count(Bitboard.Moves(o, p));
        if (movesP == 0 && movesO == 0)
        {
            return Evaluation.Terminal(p, o);
        }

        int mob = movesP - movesO;
        sum += mobility[stage] * mob + ((empties & 1) != 0 ? odd[stage] : even[stage]);
        return Math.Clamp(sum, -Evaluation.Bound, Evaluation.Bound);
    }
}
