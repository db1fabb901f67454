using Reversi.Engine;

namespace Reversi.Desktop.Tests;

/// <summary>The real window under a virtual display, checked through its screenshots.</summary>
public sealed class WindowTests
{
    private static bool Red((byte R, byte G, byte B) c) => c.R > 140 && c.G < 90 && c.B < 90;
    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 140 && c.G > 110 && c.B < 100;
    private static bool White((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static (int, int, int) Rgb(Color c) => ((int)(c.R * 255 + 0.5f), (int)(c.G * 255 + 0.5f), (int)(c.B * 255 + 0.5f));

    [SkippableFact]
    public void Smoke_scene_shows_world_and_ui_where_they_belong()
    {
        WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "smoke", "--window", "540x960");
        Assert.Equal((540, 960), (png.Width, png.Height));
        var panel = Rgb(SmokeScene.PanelColor);

        // Background, the red cube on the left and the yellow sphere on the right of the upper half:
        // x runs to the right and y up in the world.
        Assert.True(PngImage.Near(png[5, 5], Rgb(SmokeScene.Background), 6), $"background {png[5, 5]}");
        Assert.True(png.Count(96, 210, 156, 270, Red) > 3000, "red cube at the upper left");
        Assert.True(png.Count(384, 210, 444, 270, Yellow) > 3000, "yellow sphere at the upper right");
        Assert.Equal(0, png.Count(384, 210, 444, 270, Red));
        // Lit, not flat: the sphere's upper left is brighter than its lower right.
        Assert.True(png[384, 205].G > png[444, 275].G + 40, $"sphere shading {png[384, 205]} vs {png[444, 275]}");

        // The textured quad keeps its picture upright: magenta row above cyan row.
        Assert.True(PngImage.Near(png[270, 410], (255, 0, 255), 30), $"quad top {png[270, 410]}");
        Assert.True(PngImage.Near(png[270, 550], (0, 255, 255), 30), $"quad bottom {png[270, 550]}");

        // The panel in the lower half (canvas y up), its white outline, and white text on it.
        Assert.True(PngImage.Near(png[100, 650], panel, 8), $"panel {png[100, 650]}");
        Assert.True(White(png[47, 735]), $"outline {png[47, 735]}");
        Assert.False(White(png[60, 735]), "outline inside the edge only");
        int textPixels = png.Count(60, 705, 480, 765, White);
        Assert.InRange(textPixels, 400, 12000);
        // Rounded corner: the very corner of the panel's box shows the background.
        Assert.True(PngImage.Near(png[46, 611], Rgb(SmokeScene.Background), 10), $"rounded corner {png[46, 611]}");

        // The dial is filled three quarters clockwise from the top: only its upper left is empty.
        Assert.True(PngImage.Near(png[435, 505], Rgb(SmokeScene.Background), 10), $"dial upper left {png[435, 505]}");
        foreach (var (x, y) in new[] { (485, 505), (485, 555), (435, 555) })
            Assert.True(PngImage.Near(png[x, y], (255, 140, 0), 12), FormattableString.Invariant($"dial at {x},{y}: {png[x, y]}"));

        // A square turned 45 degrees under a group at half alpha: a grey diamond, empty at its box's corners.
        Assert.True(PngImage.Near(png[85, 440], (138, 138, 142), 10), $"diamond centre {png[85, 440]}");
        Assert.True(PngImage.Near(png[85, 404], (138, 138, 142), 10), $"diamond top tip {png[85, 404]}");
        Assert.True(PngImage.Near(png[111, 414], Rgb(SmokeScene.Background), 6), $"diamond box corner {png[111, 414]}");
        // Half-filled bars: the horizontal one fills from the left, the vertical one from the bottom.
        var bar = Rgb(SmokeScene.BarColor);
        var bg = Rgb(SmokeScene.Background);
        Assert.True(PngImage.Near(png[60, 45], bar, 6) && PngImage.Near(png[180, 45], bg, 6), $"horizontal fill {png[60, 45]} {png[180, 45]}");
        Assert.True(PngImage.Near(png[505, 100], bar, 6) && PngImage.Near(png[505, 40], bg, 6), $"vertical fill {png[505, 100]} {png[505, 40]}");
        // A disabled button shows grey, near the middle grey whatever its colour (red here).
        Assert.True(PngImage.Near(png[85, 530], (94, 94, 94), 8), $"disabled button {png[85, 530]}");

        // The font has every glyph of the scene's text, Japanese included.
        Assert.Contains("Font: ", run.Log);
        Assert.DoesNotContain("lacks glyphs", run.Log);
        Assert.DoesNotContain("built-in font", run.Log);
        // Silent machines (CI) say so once, not every frame.
        Assert.InRange(run.Log.Split('\n').Count(l => l.Contains("No audio device")), 0, 1);
    }

    [SkippableFact]
    public void A_click_reaches_the_widget_under_the_pointer()
    {
        // In a letterboxed window, so the pointer's mapping into the portrait view is checked too.
        WindowRunner.RunAndScreenshot(out var png, "--scene", "smoke", "--window", "900x600", "--click", "Panel@2", "--frames", "6");
        var c = png[320, 400];
        Assert.True(PngImage.Near(c, Rgb(SmokeScene.ClickedColor), 12), $"panel after the click {c}");
    }

    [SkippableFact]
    public void Wide_window_letterboxes_the_portrait_view()
    {
        WindowRunner.RunAndScreenshot(out var png, "--scene", "smoke", "--window", "900x600");
        Assert.Equal((900, 600), (png.Width, png.Height));
        // The portrait view is 338 x 600 in the middle; the bars beside it are black.
        Assert.Equal((0, 0, 0), png[100, 300]);
        Assert.Equal((0, 0, 0), png[800, 300]);
        // The overhanging bar reaches past the canvas's left edge; the bars beside the view stay black.
        Assert.Equal(0, png.Count(0, 0, 281, 600, c => c != (0, 0, 0)));
        Assert.Equal(0, png.Count(620, 0, 900, 600, c => c != (0, 0, 0)));
        Assert.True(PngImage.Near(png[300, 5], Rgb(SmokeScene.Background), 6), $"view {png[300, 5]}");
        // Scaled content: the quad's middle is at the window's centre, magenta above cyan.
        Assert.True(PngImage.Near(png[450, 270], (255, 0, 255), 40), $"quad top {png[450, 270]}");
        Assert.True(PngImage.Near(png[450, 330], (0, 255, 255), 40), $"quad bottom {png[450, 330]}");
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_1()
    {
        var run = WindowRunner.Run(["--scene", "smoke", "--frames", "1"], display: null);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", run.Stderr);
        Assert.DoesNotContain("Exception", run.Stderr + run.Stdout);
    }

    [Fact]
    public void A_desktop_with_only_Wayland_is_told_to_use_X11_and_exits_with_1()
    {
        var run = WindowRunner.Run(["--scene", "smoke", "--frames", "1"], display: null, environment: new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "wayland-0" });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Wayland", run.Stderr);
        Assert.Contains("X11", run.Stderr);
        Assert.DoesNotContain("Exception", run.Stderr + run.Stdout);
    }

    [Fact]
    public void Bad_display_is_reported_without_a_stack_trace()
    {
        var run = WindowRunner.Run(["--scene", "smoke", "--frames", "1"], display: ":987");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("could not open a window", run.Stderr);
        Assert.DoesNotContain("Exception", run.Stderr + run.Stdout);
    }
}
