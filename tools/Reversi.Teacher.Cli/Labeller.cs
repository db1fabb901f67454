using System.Collections.Concurrent;
using System.Diagnostics;
using Reversi.Teacher;

/// <summary>
/// Labels (or relabels) the positions of record files with the teacher: the scores of all legal
/// moves at the given depth, exact from the given empties. Positions come from any record file, the
/// unlabelled ones that `reversi-arena play` writes or older labelled ones; each record keeps its
/// game's final margin. Value-only records are left out (children are derived again from the
/// labels) and positions are deduplicated under the eight symmetries.
///
/// The positions are labelled in a shuffled order, so a run cut short by --limit or by a stop is a
/// uniform sample. A run can be resumed: positions already in the output file are not labelled again.
/// </summary>
internal sealed class Labeller
{
    private const int FlushEvery = 256;

    public required IReadOnlyList<string> Inputs { get; init; }

    public required string Output { get; init; }

    public int Depth { get; init; } = 6;

    public int ExactEmpties { get; init; } = 14;

    public int Margin { get; init; } = 600;

    public int Workers { get; init; } = 3;

    public int Seed { get; init; } = 1;

    public long Limit { get; init; } = long.MaxValue;

    /// <summary>Files of positions labelled elsewhere (16 bytes each: two u64 bitboards), left out.</summary>
    public IReadOnlyList<string> Skip { get; init; } = [];

    /// <summary>Label with the hand-made evaluation the teacher had before its patterns.</summary>
    public bool Classic { get; init; }

    public int Run()
    {
        var done = new HashSet<(ulong, ulong)>();
        long kept = 0;
        if (File.Exists(Output))
        {
            // A stop may have cut the last record short: keep whole records only.
            long whole = new FileInfo(Output).Length / DataGenerator.RecordSize * DataGenerator.RecordSize;
            using (var f = new FileStream(Output, FileMode.Open, FileAccess.ReadWrite))
            {
                f.SetLength(whole);
            }

            byte[] old = File.ReadAllBytes(Output);
            for (int i = 0; i < old.Length; i += DataGenerator.RecordSize)
            {
                done.Add(Bitboard.Canonical(BitConverter.ToUInt64(old, i), BitConverter.ToUInt64(old, i + 8)));
            }

            kept = done.Count;
        }

        // The positions to label, each once; those already labelled by a stopped run, or in the
        // data set already (--skip), are left out.
        var todo = new List<byte[]>();
        var seen = new HashSet<(ulong, ulong)>(done);
        long skipped = 0;
        foreach (string skip in Skip)
        {
            byte[] pairs = File.ReadAllBytes(skip);
            if (pairs.Length % 16 != 0)
            {
                throw new InvalidDataException($"{skip}: {pairs.Length} bytes is not a whole number of 16-byte positions");
            }

            for (int i = 0; i < pairs.Length; i += 16)
            {
                if (seen.Add(Bitboard.Canonical(BitConverter.ToUInt64(pairs, i), BitConverter.ToUInt64(pairs, i + 8))))
                {
                    skipped++;
                }
            }
        }

        foreach (string input in Inputs)
        {
            byte[] data = File.ReadAllBytes(input);
            for (int i = 0; i + DataGenerator.RecordSize <= data.Length; i += DataGenerator.RecordSize)
            {
                if ((data[i + 147] & DataGenerator.ValueOnly) != 0)
                {
                    continue;
                }

                if (seen.Add(Bitboard.Canonical(BitConverter.ToUInt64(data, i), BitConverter.ToUInt64(data, i + 8))))
                {
                    todo.Add(data.AsSpan(i, DataGenerator.RecordSize).ToArray());
                }
            }
        }

        new Random(Seed).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(todo));
        long total = Math.Min(todo.Count, Math.Max(0, Limit - kept));
        Console.WriteLine(FormattableString.Invariant($"label: {todo.Count + kept} distinct positions, {kept} already labelled, {skipped} skipped as labelled elsewhere, labelling {total} with the {(Classic ? "classic" : "pattern")} teacher at depth {Depth}, exact from {ExactEmpties} empties, {Workers} workers"));

        using var file = new FileStream(Output, FileMode.Append, FileAccess.Write);
        var results = new ConcurrentQueue<byte[]>();
        long next = -1, labelled = 0;
        var sw = Stopwatch.StartNew();
        var threads = new Thread[Workers];
        for (int w = 0; w < Workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                var engine = Classic ? TeacherEngine.Classic(20) : new TeacherEngine(20);
                engine.ExactEmpties = ExactEmpties;
                long k;
                while ((k = Interlocked.Increment(ref next)) < total)
                {
                    results.Enqueue(Label(engine, todo[(int)k]));
                    Interlocked.Increment(ref labelled);
                }
            });
            threads[w].Start();
        }

        var lastReport = Stopwatch.StartNew();
        while (true)
        {
            bool finished = threads.All(t => t.Join(1000));
            if (results.Count >= FlushEvery || finished)
            {
                while (results.TryDequeue(out var r))
                {
                    file.Write(r);
                }

                file.Flush();
            }

            if (finished || lastReport.Elapsed.TotalSeconds >= 30)
            {
                lastReport.Restart();
                long n = Interlocked.Read(ref labelled);
                double s = sw.Elapsed.TotalSeconds;
                double rate = n / Math.Max(1e-9, s);
                string eta = n > 0 ? FormattableString.Invariant($"{(total - n) / rate / 60:F1} min left") : "";
                Console.WriteLine(FormattableString.Invariant($"labelled {n}/{total}  {rate:F0} pos/s  {s / 60:F1} min  {eta}"));
            }

            if (finished)
            {
                break;
            }
        }

        return 0;
    }

    private byte[] Label(TeacherEngine engine, byte[] source)
    {
        var r = (byte[])source.Clone();
        var b = new TeacherBoard(BitConverter.ToUInt64(r, 0), BitConverter.ToUInt64(r, 8), true);
        MoveScores? scores = b.Moves == 0 ? null : engine.ScoreMoves(b, Depth, Margin);
        DataGenerator.EncodeLabels(r, scores);
        if ((source[147] & DataGenerator.NoGame) != 0)
        {
            // No game went on from here: the teacher's score stands in for its final margin.
            r[147] |= DataGenerator.NoGame;
            r[148] = (byte)(sbyte)Math.Clamp((int)Math.Round((scores?.BestScore ?? 0) / 100.0), -64, 64);
        }

        return r;
    }
}
