namespace Reversi.Teacher.Fit;

/// <summary>Positions with their scores in stones (side to move's view), kept on disk between runs.</summary>
internal sealed class LabelledSet
{
    public List<TeacherBoard> Boards { get; } = [];

    public List<float> Labels { get; } = [];

    public void Save(string path)
    {
        var tmp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(tmp)))
        {
            w.Write(Boards.Count);
            for (int i = 0; i < Boards.Count; i++)
            {
                w.Write(Boards[i].Player);
                w.Write(Boards[i].Opponent);
                w.Write(Boards[i].BlackToMove);
                w.Write(Labels[i]);
            }
        }

        File.Move(tmp, path, overwrite: true);
    }

    public static LabelledSet Load(string path)
    {
        var set = new LabelledSet();
        using var r = new BinaryReader(File.OpenRead(path));
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            set.Boards.Add(new TeacherBoard(r.ReadUInt64(), r.ReadUInt64(), r.ReadBoolean()));
            set.Labels.Add(r.ReadSingle());
        }

        return set;
    }

    /// <summary>
    /// Scores every board with <paramref name="score"/> on <paramref name="threads"/> threads, each
    /// thread with its own engine, printing progress with a time estimate.
    /// </summary>
    public static LabelledSet Label(IReadOnlyList<TeacherBoard> boards, Func<TeacherEngine> engine,
        Func<TeacherEngine, TeacherBoard, float> score, int threads, string what)
    {
        var labels = new float[boards.Count];
        using var engines = new ThreadLocal<TeacherEngine>(engine);
        int done = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var lastReport = TimeSpan.Zero;
        var gate = new object();
        Parallel.For(0, boards.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            labels[i] = score(engines.Value!, boards[i]);
            int d = Interlocked.Increment(ref done);
            lock (gate)
            {
                if (sw.Elapsed - lastReport > TimeSpan.FromSeconds(30))
                {
                    lastReport = sw.Elapsed;
                    double left = sw.Elapsed.TotalSeconds / d * (boards.Count - d);
                    Say.Line($"  {what}: {d}/{boards.Count} labelled, about {left / 60:F1} min left");
                }
            }
        });

        var set = new LabelledSet();
        set.Boards.AddRange(boards);
        set.Labels.AddRange(labels);
        Say.Line($"  {what}: {boards.Count} labelled in {sw.Elapsed.TotalSeconds:F0} s");
        return set;
    }

    /// <summary>The exact final margin with perfect play.</summary>
    public static float Exact(TeacherEngine engine, TeacherBoard b)
    {
        engine.ExactEmpties = 64;
        return engine.Search(b, 1).Score;
    }

    /// <summary>A midgame search score, in stones; a forced result found by the search counts its margin.</summary>
    public static float Searched(TeacherEngine engine, TeacherBoard b, int depth)
    {
        engine.ExactEmpties = 0;
        // Evaluations stay within the bound; beyond it a finished game carries the win bonus.
        int s = engine.Search(b, depth).Score;
        if (s > Evaluation.Bound)
        {
            s -= Evaluation.WinBonus;
        }
        else if (s < -Evaluation.Bound)
        {
            s += Evaluation.WinBonus;
        }

        return Math.Clamp(s / 100f, -64f, 64f);
    }
}
