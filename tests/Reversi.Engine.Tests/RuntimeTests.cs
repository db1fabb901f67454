using System.Numerics;

namespace Reversi.Engine.Tests;

[Collection(ProcessStateCollection.Name)]
public class RuntimeTests
{
    [Fact]
    public void Game_time_counts_frames_and_their_durations_and_the_clock_is_the_injected_one()
    {
        using var host = Fixtures.EmptyHost();
        host.StepFrames(30);
        var t = host.Scene.Time;
        Assert.Equal(30, t.FrameCount);
        Assert.Equal(1f / 60, t.DeltaTime, 6);
        Assert.Equal(0.5, t.TimeAsDouble, 5);
        Assert.Equal(500, host.Scene.Clock.NowMs, 3);
        Assert.Same(host.Clock, host.Scene.Clock);

        var sys = new SystemClock();
        double a = sys.NowMs;
        Thread.Sleep(5);
        Assert.True(sys.NowMs - a >= 4);
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(64)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 50).Select(_ => b.Range(64)).ToArray());

        var r = new GameRandom(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(3)).ToArray();
        Assert.All(ints, i => Assert.InRange(i, 0, 2));
        Assert.Equal(3, ints.Distinct().Count());
        Assert.Equal(0, r.Range(0));
        var values = Enumerable.Range(0, 5000).Select(_ => r.Value).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.Contains(values, v => v > 0.99f);
        Assert.Contains(values, v => v < 0.01f);
    }

    [Fact]
    public void Random_value_reaches_both_ends()
    {
        // 2^24 + 1 equally likely steps from 0 to 1 inclusive: both ends come up within a few million draws.
        var r = new GameRandom(3);
        bool zero = false, one = false;
        for (int i = 0; i < 200_000_000 && !(zero && one); i++)
        {
            float v = r.Value;
            zero |= v == 0f;
            one |= v == 1f;
        }
        Assert.True(zero && one);
    }

    [Fact]
    public void SmoothDamp_approaches_critically_with_carried_velocity_and_no_speed_limit()
    {
        var target = new Vector3(1000, 0, 0);
        var pos = Vector3.Zero;
        var vel = Vector3.Zero;
        float prevDist = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            pos = MathUtil.SmoothDamp(pos, target, ref vel, 0.1f, 1f / 60);
            float d = Vector3.Distance(pos, target);
            // Critically damped: never past the target, always closer.
            Assert.True(pos.X <= target.X + 1e-3f);
            Assert.True(d < prevDist || d < 1e-3f);
            prevDist = d;
        }
        // About smoothTime to get most of the way: far travel in a few frames shows no speed cap.
        Assert.True(prevDist < 1f, FormattableString.Invariant($"{prevDist}"));

        var p1 = Vector3.Zero;
        var v1 = Vector3.Zero;
        p1 = MathUtil.SmoothDamp(p1, Vector3.UnitX, ref v1, 0.1f, 1f / 60);
        var withVelocity = MathUtil.SmoothDamp(p1, Vector3.UnitX, ref v1, 0.1f, 1f / 60);
        var fresh = Vector3.Zero;
        var fromRest = MathUtil.SmoothDamp(p1, Vector3.UnitX, ref fresh, 0.1f, 1f / 60);
        Assert.True(withVelocity.X > fromRest.X, "the carried velocity keeps it moving");

        var sitting = Vector3.Zero;
        Assert.Equal(Vector3.UnitY, MathUtil.SmoothDamp(Vector3.UnitY, Vector3.UnitY, ref sitting, 0.1f, 1f / 60));
    }

    [Fact]
    public void The_main_thread_queue_runs_posts_from_other_threads_at_the_next_frame()
    {
        using var host = Fixtures.EmptyHost();
        int ran = 0;
        int later = 0;
        var t = new Thread(() => host.Scene.MainThread.Post(() =>
        {
            ran++;
            host.Scene.MainThread.Post(() => later++);
        }));
        t.Start();
        t.Join();
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal((1, 0), (ran, later));
        host.Step();
        Assert.Equal((1, 1), (ran, later));
    }

    [Fact]
    public void A_folder_where_the_previous_log_goes_keeps_the_log_going_and_a_pipe_is_no_log()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "game.log");
        Directory.CreateDirectory(Path.Combine(dir, "game.previous.log"));
        File.WriteAllText(path, "last run\n");
        Assert.Contains("is a folder", FileLogSink.RotateAtStart(path));
        using (var file = new FileLogSink(path) { MaxBytes = 2048 })
        {
            file.Write(LogLevel.Info, "this run");
            Assert.StartsWith("last run\n", File.ReadAllText(path), StringComparison.Ordinal);
            // Past the cap the file starts over rather than giving up.
            for (int i = 0; i < 100; i++) file.Write(LogLevel.Info, FormattableString.Invariant($"line {i} of a long session"));
            Assert.False(file.Failed);
        }
        Assert.Contains("line 99 of a long session", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.InRange(new FileInfo(path).Length, 1, 2048);
        Assert.True(Directory.Exists(Path.Combine(dir, "game.previous.log")));

        // A pipe in the log's place would hold the start until someone read it.
        File.Delete(path);
        Reversi.Tests.SpecialFiles.MakeFifo(path);
        Assert.Throws<IOException>(() => FileLogSink.RotateAtStart(path));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void File_sink_flushed_by_its_host_holds_info_until_flushed_and_warnings_at_once_and_rotates_the_last_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "game.log");
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, "last run\n");
        FileLogSink.RotateAtStart(path);
        Assert.Equal("last run\n", File.ReadAllText(Path.Combine(dir, "game.previous.log")));
        Assert.False(File.Exists(path));

        static int LinesOnDisk(string p)
        {
            using var peek = new StreamReader(new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return peek.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        }

        using (var file = new FileLogSink(path) { FlushEachLine = false })
        {
            file.Write(LogLevel.Info, "quiet");
            Assert.Equal(0, LinesOnDisk(path));
            file.Write(LogLevel.Warning, "loud");
            Assert.Equal(2, LinesOnDisk(path));
            file.Write(LogLevel.Info, "later");
            file.Flush();
            Assert.Equal(3, LinesOnDisk(path));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Log_levels_reach_every_sink_and_the_file_sink_writes_them()
    {
        using var host = Fixtures.EmptyHost();
        host.ExpectError("broken");
        var log = host.Scene.Log;
        var dir = Path.Combine(Path.GetTempPath(), "reversi-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "game.log");
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            log.Info("hello");
            log.Warning("careful");
            // Lines are on disk at once, not only when the sink closes.
            using (var peek = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
                Assert.Equal(2, peek.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            log.Error("broken");
            log.RemoveSink(file);
            log.Info("after");
        }
        Assert.Equal(new[] { (LogLevel.Info, "hello"), (LogLevel.Warning, "careful"), (LogLevel.Error, "broken"), (LogLevel.Info, "after") }, host.Log.Entries);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" I hello", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" W careful", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" E broken", lines[2], StringComparison.Ordinal);
        Directory.Delete(dir, true);

        var err = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(err);
        try
        {
            new ConsoleLogSink { MinimumLevel = LogLevel.Warning }.Write(LogLevel.Info, "quiet");
            new ConsoleLogSink().Write(LogLevel.Error, "loud");
        }
        finally
        {
            Console.SetError(oldErr);
        }
        Assert.Equal("[Error] loud", err.ToString().Trim());
    }
}

public class FileLogSinkTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_file_takes_information_and_up_by_default_and_is_capped_with_one_rotated_file()
    {
        var dir = NewFolder();
        try
        {
            var path = Path.Combine(dir, "game.log");
            var log = new Log();
            var memory = new MemoryLogSink();
            log.AddSink(memory);
            using (var file = new FileLogSink(path) { MaxBytes = 4096 })
            {
                log.AddSink(file);
                Assert.False(new Log { }.Wants(LogLevel.Debug));
                Assert.True(log.Wants(LogLevel.Debug)); // the memory sink takes everything
                log.Debug("search detail");
                log.Info("a move");
                for (int i = 0; i < 200; i++) log.Info(FormattableString.Invariant($"line {i} of a long session"));
            }
            // Every line stays in the log facility; the file has no detail and never passes its cap.
            Assert.Contains("search detail", memory.Messages);
            var all = File.ReadAllText(path) + File.ReadAllText(Path.Combine(dir, "game.previous.log"));
            Assert.DoesNotContain("search detail", all, StringComparison.Ordinal);
            Assert.Contains("line 199 of a long session", File.ReadAllText(path), StringComparison.Ordinal);
            Assert.InRange(new FileInfo(path).Length, 1, 4096);
            Assert.InRange(new FileInfo(Path.Combine(dir, "game.previous.log")).Length, 1, 4096);
            Assert.Equal(2, Directory.GetFiles(dir).Length);

            using (var verbose = new FileLogSink(path) { MinimumLevel = LogLevel.Debug })
                verbose.Write(LogLevel.Debug, "search detail");
            Assert.EndsWith(" D search detail", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A disk that fills up after the file was opened.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public bool Full { get; set; }
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer);
        }
        public override void Flush()
        {
            if (Full) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_disk_is_one_warning_and_the_log_goes_on_without_the_file()
    {
        var dir = NewFolder();
        try
        {
            var disk = new FullDisk();
            var warnings = new List<string>();
            var log = new Log();
            var memory = new MemoryLogSink();
            var file = new FileLogSink(Path.Combine(dir, "game.log"), _ => disk, warnings.Add) { FlushEachLine = false };
            log.AddSink(file);
            log.AddSink(memory);
            log.Info("before");
            file.Flush();
            disk.Full = true;
            // Warnings flush at once; the error handler then writes to the same log: nothing throws.
            for (int i = 0; i < 100; i++)
            {
                log.Warning(FormattableString.Invariant($"careful {i}"));
                log.Error(FormattableString.Invariant($"it failed {i}"));
                file.Flush();
            }
            file.Dispose();
            Assert.True(file.Failed);
            var warning = Assert.Single(warnings);
            Assert.Contains("No space left on device", warning, StringComparison.Ordinal);
            Assert.Equal(201, memory.Entries.Count);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
