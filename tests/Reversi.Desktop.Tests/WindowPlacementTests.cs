using Reversi.Engine;

namespace Reversi.Desktop.Tests;

/// <summary>The window's first size fits the monitor, and the last run's place comes back only where it still fits.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(3840, 2160)]
    public void The_first_size_keeps_the_portrait_shape_and_fits_the_monitor(int mw, int mh)
    {
        var (w, h) = WindowPlacement.FirstSize(mw, mh, 540, 960);
        Assert.InRange(h, 160, mh * 0.9);
        Assert.InRange(w, 90, mw * 0.9);
        Assert.Equal(9 / 16.0, w / (double)h, 2);
        // Never larger than the layout's own size, however large the monitor.
        Assert.InRange(h, 0, 960);
    }

    [Fact]
    public void A_kept_place_comes_back_only_while_it_fits_this_monitor()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new Log();
            var warnings = new MemoryLogSink();
            log.AddSink(warnings);
            new WindowPlacement(100, 40, 400, 711, Maximized: true).Save(dir, log);
            Assert.Equal(new WindowPlacement(100, 40, 400, 711, true), WindowPlacement.Load(dir, 0, 0, 1366, 768, log));
            // The same place on a smaller monitor would run off it: the first size is used instead.
            Assert.Null(WindowPlacement.Load(dir, 0, 0, 800, 600, log));
            // Off to the right of the monitor it was on.
            new WindowPlacement(1800, 40, 400, 711, false).Save(dir, log);
            Assert.Null(WindowPlacement.Load(dir, 0, 0, 1366, 768, log));
            Assert.Empty(warnings.Entries);

            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{ \"x\": 1, ");
            Assert.Null(WindowPlacement.Load(dir, 0, 0, 1366, 768, log));
            Assert.Contains("could not be read", Assert.Single(warnings.Entries).Message, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            // A pipe in its place: answered at once with a warning, not waited on.
            File.Delete(Path.Combine(dir, WindowPlacement.FileName));
            Reversi.Tests.SpecialFiles.MakeFifo(Path.Combine(dir, WindowPlacement.FileName));
            Assert.Null(WindowPlacement.Load(dir, 0, 0, 1366, 768, log));
            Assert.Contains("not a regular file", warnings.Entries[^1].Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_maximised_window_keeps_its_normal_place_so_that_un_maximising_after_a_restart_returns_to_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new Log();
            var warnings = new MemoryLogSink();
            log.AddSink(warnings);
            var normal = new WindowGeometry(200, 60, 405, 720);
            new WindowPlacement(0, 0, 1366, 740, Maximized: true, normal).Save(dir, log);
            var back = WindowPlacement.Load(dir, 0, 0, 1366, 768, log);
            Assert.Equal(new WindowPlacement(0, 0, 1366, 740, true, normal), back);
            // The window is placed at its normal size, then maximised.
            Assert.Equal(normal, back!.Opening);

            // A file of the earlier form, without the normal place, opens as it says.
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{ \"x\": 0, \"y\": 0, \"width\": 1366, \"height\": 740, \"maximized\": true }");
            Assert.Equal(new WindowGeometry(0, 0, 1366, 740), WindowPlacement.Load(dir, 0, 0, 1366, 768, log)!.Opening);
            // A normal place that is off this monitor or half written is dropped alone.
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{ \"x\": 0, \"y\": 0, \"width\": 1366, \"height\": 740, \"maximized\": true, \"normal\": { \"x\": 3000, \"y\": 60, \"width\": 405, \"height\": 720 } }");
            Assert.Equal(new WindowPlacement(0, 0, 1366, 740, true), WindowPlacement.Load(dir, 0, 0, 1366, 768, log));
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{ \"x\": 0, \"y\": 0, \"width\": 1366, \"height\": 740, \"maximized\": true, \"normal\": { \"x\": \"a\" } }");
            Assert.Equal(new WindowPlacement(0, 0, 1366, 740, true), WindowPlacement.Load(dir, 0, 0, 1366, 768, log));
            Assert.Empty(warnings.Entries);

            // A window that is not maximised is its own normal place: the file says it once.
            new WindowPlacement(10, 20, 405, 720, false, normal).Save(dir, log);
            Assert.DoesNotContain("normal", File.ReadAllText(Path.Combine(dir, WindowPlacement.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void On_a_laptop_screen_the_first_window_fits_and_the_next_run_opens_where_the_last_one_was()
    {
        WindowRunner.RunAndScreenshotOn("1366x768", out var png, out var run, "--lang", "en", "--frames", "20");
        Assert.Contains("(fitted to the monitor) on a 1366x768 monitor", run.Log);
        Assert.InRange(png.Height, 600, 700);
        Assert.Equal(9 / 16.0, png.Width / (double)png.Height, 2);

        var data = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, WindowPlacement.FileName), "{ \"x\": 20, \"y\": 10, \"width\": 405, \"height\": 720, \"maximized\": false }");
        WindowRunner.RunAndScreenshotOn("1366x768", out var again, out var second, "--lang", "en", "--frames", "20", "--data-dir", data);
        Assert.Contains("Window 405x720 (as the last run left it)", second.Log);
        Assert.Equal((405, 720), (again.Width, again.Height));
    }

    [SkippableFact]
    public void A_landscape_window_is_filled_by_the_game_without_bars()
    {
        WindowRunner.RunAndScreenshotOn("1366x768", out var png, out var run, "--lang", "en", "--window", "1280x720", "--click", "AI_easy", "--frames", "90");
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.Contains("setStoneObjects: top player is", run.Log);
        // Letterbox bars would be black columns at both sides; the landscape layout leaves none.
        int black = png.Count(0, 0, 1280, 720, c => c.R < 6 && c.G < 6 && c.B < 6);
        Assert.True(black < 1280 * 720 / 100, FormattableString.Invariant($"{black} black pixels"));
        foreach (var x in new[] { 5, 1274 })
            Assert.False(PngImage.Near(png[x, 360], (0, 0, 0), 8), FormattableString.Invariant($"a bar at x {x}: {png[x, 360]}"));
    }
}

public sealed class ViewportTests
{
    [Theory]
    [InlineData(540, 960, false, 0, 0, 540, 960)]
    [InlineData(1280, 720, false, 437, 0, 405, 720)]
    [InlineData(600, 2000, false, 0, 466, 600, 1067)]
    // A scene that lays itself out for any shape gets the whole window: no bars at all.
    [InlineData(1280, 720, true, 0, 0, 1280, 720)]
    [InlineData(0, 720, false, 0, 0, 1, 1)]
    public void The_scene_gets_a_centred_portrait_area_or_the_whole_window(int ww, int wh, bool fills, int x, int y, int w, int h) =>
        Assert.Equal((x, y, w, h), WindowHost.Viewport(ww, wh, fills));
}
