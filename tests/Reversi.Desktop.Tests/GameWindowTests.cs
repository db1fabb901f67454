using System.Globalization;

namespace Reversi.Desktop.Tests;

/// <summary>A game in progress against Hard, from the real window, and the headless match command.</summary>
public sealed class GameWindowTests
{
    private static readonly (int R, int G, int B) Felt = PngImage.Rgb(Reversi.Palette.Felt);

    // A round button's card in its disabled look: a plain middle grey.
    private static readonly (int R, int G, int B) DimmedCard = (145, 145, 145);

    [SkippableFact]
    public void A_game_in_progress_shows_the_board_stones_and_coordinates()
    {
        WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "play", "--seed", "3", "--frames", "240", "--window", "540x960");
        var dir = Environment.GetEnvironmentVariable("REVERSI_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "reversi-screenshots");
        Directory.CreateDirectory(dir);
        run.SaveScreenshot(Path.Combine(dir, "game-in-progress.png"));

        Assert.Contains("setStoneObjects: top player is", run.Log);
        Assert.Contains("place chess. coordinate y:", run.Log);
        // The corner square a1 at the top left is still empty felt this early.
        Assert.True(PngImage.Near(png[70, 263], Felt, 20), $"felt {png[70, 263]}");
        // Stones of both colours on the playing area, more than the four of the start.
        int black = png.Count(45, 238, 495, 688, c => c.R < 50 && c.G < 50 && c.B < 55);
        int white = png.Count(45, 238, 495, 688, c => c.R > 225 && c.G > 225 && c.B > 215);
        Assert.True(black > 2 * 1000 && white > 2 * 1000 && black + white > 5 * 1200, FormattableString.Invariant($"black {black}, white {white}"));
        // Letters a-h in light ink along the top edge of the frame.
        int letters = png.Count(45, 202, 495, 234, c => c.R > 180 && c.G > 180 && c.B > 160);
        Assert.InRange(letters, 60, 3000);
    }

    [SkippableFact]
    public void A_game_against_Master_in_the_window_gets_its_moves_from_the_worker_while_the_frames_go_on()
    {
        // Master open, and the player White, so Master opens the game.
        var dir = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "save_data.txt"), "1 1 1 1 0 0 0 1 ");
        File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"sound":false,"colour":"White"}""");
        WindowRunner.RunAndScreenshot(out var png, out var run, "--data-dir", dir, "--lang", "en", "--window", "540x960", "--click", "AI_master", "--frames", "1500");
        var shots = Environment.GetEnvironmentVariable("REVERSI_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "reversi-screenshots");
        Directory.CreateDirectory(shots);
        run.SaveScreenshot(Path.Combine(shots, "master-game.png"));

        Assert.Contains("Master: depth ", run.Log);
        Assert.Contains("chessColor:Black", run.Log);
        Assert.DoesNotContain("the coordinate is not placeable", run.Log);
        // The board shows Master's first stone: five on the board.
        int black = png.Count(45, 238, 495, 688, c => c.R < 50 && c.G < 50 && c.B < 55);
        int white = png.Count(45, 238, 495, 688, c => c.R > 225 && c.G > 225 && c.B > 215);
        Assert.True(black > white, FormattableString.Invariant($"black {black}, white {white}"));
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    public void A_landscape_window_puts_the_board_at_full_height_on_the_left_and_the_buttons_in_a_side_panel(int width, int height)
    {
        WindowRunner.RunAndScreenshotOn("1366x768", out var png, out var run, "--lang", "en", "--window", FormattableString.Invariant($"{width}x{height}"), "--click", "AI_easy", "--frames", "90");
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Contains("setStoneObjects: top player is", run.Log);
        // The canvas is 1080 high: canvas units to pixels, y measured down from the top.
        float s = height / 1080f, refWidth = width / s;
        (int X, int Y) At(float x, float y) => ((int)(x * s), (int)((1080 - y) * s));
        // Corner squares a1 (top left) and h8 (bottom right) of a board 1000 high centred at x 540.
        foreach (var (x, y) in new[] { At(160, 920), At(920, 160) })
            Assert.True(PngImage.Near(png[x, y], Felt, 20), FormattableString.Invariant($"felt at {x},{y}: {png[x, y]}"));
        // Between the board and the side panel, the backdrop.
        var (gx, gy) = At(1062, 540);
        Assert.True(PngImage.Near(png[gx, gy], PngImage.Rgb(Reversi.Palette.Backdrop), 8), FormattableString.Invariant($"gap at {gx},{gy}: {png[gx, gy]}"));
        // The round buttons at the foot of the panel: each a card above its icon; undo, with
        // nothing to take back yet, dimmed.
        for (int i = 0; i < 4; i++)
        {
            var (bx, by) = At(refWidth - 720 + i * 200, 130 + 55);
            var look = i == 0 ? DimmedCard : PngImage.Rgb(Reversi.Palette.Card);
            Assert.True(PngImage.Near(png[bx, by], look, 12), FormattableString.Invariant($"button {i} at {bx},{by}: {png[bx, by]}"));
        }
    }

    /// <summary>
    /// Windows away from 9:16 and 16:9, on a 1920x1200 screen: the felt lies whole inside the
    /// window, as wide as a tall window allows or at full height in a wide one (a squarer one
    /// such as 4:3 too, with the narrow side panel), and the round buttons follow right after the board.
    /// </summary>
    [SkippableTheory]
    [InlineData(400, 900)]
    [InlineData(300, 740)]
    [InlineData(800, 600)]
    [InlineData(1920, 600)]
    public void Every_window_shape_shows_the_whole_board_and_fills_the_window(int width, int height)
    {
        var size = FormattableString.Invariant($"{width}x{height}");
        WindowRunner.RunAndScreenshotOn("1920x1200", out var png, out var run, "--lang", "en", "--window", size, "--click", "AI_easy", "--frames", "90");
        var dir = Environment.GetEnvironmentVariable("REVERSI_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "reversi-screenshots");
        Directory.CreateDirectory(dir);
        run.SaveScreenshot(Path.Combine(dir, "game-" + size + ".png"));
        Assert.Equal((width, height), (png.Width, png.Height));

        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (PngImage.Near(png[x, y], Felt, 20))
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        string felt = FormattableString.Invariant($"felt {x0},{y0}..{x1},{y1} in {size}");
        Assert.True(x0 > 2 && y0 > 2 && x1 < width - 3 && y1 < height - 3, felt + " is cut");
        if (height > width)
        {
            Assert.True(x1 - x0 > width * 0.75f, felt + ": too narrow for the window");
            return;
        }
        // The board at full height, 4:3 too: its felt (inside the frame) takes four fifths of it.
        Assert.True(y1 - y0 > height * 0.78f, felt + ": bands above and below");
        // The first round button's card starts soon after the frame ends (undo's dimmed, with
        // nothing to take back yet).
        var card = PngImage.Rgb(Reversi.Palette.Card);
        int buttons = width;
        for (int y = height / 2; y < height; y++)
            for (int x = x1 + 1; x < width; x++)
                if (PngImage.Near(png[x, y], card, 12) || PngImage.Near(png[x, y], DimmedCard, 12)) buttons = Math.Min(buttons, x);
        Assert.True(buttons - x1 < width * 0.1f, FormattableString.Invariant($"{felt}: the buttons start at {buttons}"));
    }

    /// <summary>
    /// The first window on a 1366x768 laptop (380x675) draws even its smallest texts with capitals
    /// 11 pixels tall: a round button's caption and the move list under the board (a game the
    /// computer plays), and a level card's note on the menu. The height is the ink of the first
    /// letter or digit ("M", "4", "P"), whose left stroke runs the capital's height.
    /// </summary>
    [SkippableFact]
    public void At_the_first_laptop_size_the_smallest_texts_have_capitals_11_pixels_tall()
    {
        WindowRunner.RunAndScreenshotOn("1366x768", out var game, out var run, "--lang", "en", "--window", "380x675", "--scene", "play", "--seed", "3", "--frames", "400");
        var dir = Environment.GetEnvironmentVariable("REVERSI_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "reversi-screenshots");
        Directory.CreateDirectory(dir);
        run.SaveScreenshot(Path.Combine(dir, "game-380x675.png"));
        WindowRunner.RunAndScreenshotOn("1366x768", out var menu, out _, "--lang", "en", "--window", "380x675");
        var backdrop = PngImage.Rgb(Reversi.Palette.Backdrop);
        var card = PngImage.Rgb(Reversi.Palette.Card);
        foreach (var (name, png, x0, y0, x1, y1, ground) in new[]
        {
            ("the menu button's caption", game, 285, 644, 375, 675, backdrop),
            ("the move list", game, 5, 508, 60, 533, backdrop),
            ("the Easy card's note", menu, 100, 274, 140, 300, card),
        })
        {
            int height = FirstGlyphHeight(png, x0, y0, x1, y1, ground);
            Assert.True(height >= 11, FormattableString.Invariant($"{name}: capitals {height} px tall"));
        }
    }

    /// <summary>The height of a text's first character: the ink from the first column that has any to the next column without.</summary>
    private static int FirstGlyphHeight(PngImage png, int x0, int y0, int x1, int y1, (int R, int G, int B) ground)
    {
        bool Ink(int x, int y) => Math.Abs(png[x, y].R - ground.R) + Math.Abs(png[x, y].G - ground.G) + Math.Abs(png[x, y].B - ground.B) > 150;
        int top = int.MaxValue, bottom = -1;
        for (int x = x0; x < x1; x++)
        {
            bool any = false;
            for (int y = y0; y < y1; y++)
                if (Ink(x, y)) (top, bottom, any) = (Math.Min(top, y), Math.Max(bottom, y), true);
            if (!any && bottom >= 0) break;
        }
        return bottom >= 0 ? bottom - top + 1 : 0;
    }

    /// <summary>
    /// At the start undo has nothing to take back: its whole button (face, ring, arrow, caption)
    /// is grey and low in contrast, where the menu button beside it keeps its cream face, orange
    /// ring, dark icon and light caption.
    /// </summary>
    [SkippableFact]
    public void The_dimmed_undo_button_is_grey_and_faint_next_to_a_usable_one()
    {
        WindowRunner.RunAndScreenshot(out var png, out var run, "--lang", "en", "--window", "540x960", "--click", "AI_easy", "--frames", "90");
        Assert.Contains("setStoneObjects: top player is", run.Log);
        // 540x960 shows the 1080x1920 canvas at half size: the row's centres 85 px above the foot,
        // undo 202 px left of the middle and menu as far right; captions 30 px above the foot.
        var undo = Look(png, 270 - 202, 960 - 85, 960 - 30);
        var menu = Look(png, 270 + 202, 960 - 85, 960 - 30);
        Assert.True(menu.Chroma > 80 && menu.Caption > 200 && menu.Contrast > 120, $"menu button {menu}");
        Assert.True(undo.Chroma < 30, $"undo keeps colour: {undo}");
        Assert.True(undo.Contrast < 80, $"undo's icon stands out on its face: {undo}");
        Assert.True(undo.Caption < 170, $"undo's caption is as light as a usable one: {undo}");
    }

    /// <summary>The most colourful pixel of a round button, its face's darkest and lightest ink, and its caption's lightest.</summary>
    private static (int Chroma, int Contrast, int Caption) Look(PngImage png, int cx, int cy, int captionY)
    {
        int chroma = 0, dark = 255, light = 0, caption = 0;
        for (int y = cy - 38; y <= cy + 38; y++)
            for (int x = cx - 38; x <= cx + 38; x++)
            {
                var c = png[x, y];
                // (the backdrop around the ring has a chroma of 20)
                chroma = Math.Max(chroma, Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)));
                // The face and icon lie inside the ring.
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > 28 * 28) continue;
                int v = (c.R + c.G + c.B) / 3;
                (dark, light) = (Math.Min(dark, v), Math.Max(light, v));
            }
        for (int y = captionY - 12; y <= captionY + 12; y++)
            for (int x = cx - 60; x <= cx + 60; x++)
                caption = Math.Max(caption, (png[x, y].R + png[x, y].G + png[x, y].B) / 3);
        return (chroma, light - dark, caption);
    }

    [Fact]
    public void The_match_command_plays_and_reports_both_sides()
    {
        var output = new StringWriter();
        int code = ReversiCommandLine.Run(["match", "--black", "hard", "--white", "easy", "--games", "4", "--seed", "2", "--random-opening", "2"], output, new StringWriter());
        Assert.Equal(0, code);
        var text = output.ToString();
        var hard = text.Split('\n').Single(l => l.StartsWith("hard: ", StringComparison.Ordinal));
        var numbers = System.Text.RegularExpressions.Regex.Matches(hard, @"(\d+) (wins|losses|draws)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(4, numbers.Sum());
        Assert.Contains("decision time hard: median", text);
        Assert.Contains("decision time easy: median", text);
        Assert.Contains("average disc difference (hard - easy):", text);
    }
}

/// <summary>A check run steps a fixed 1/60 s per frame: the window plays exactly what the headless host plays.</summary>
public sealed class FixedStepWindowTests
{
    private static List<string> Moves(IEnumerable<string> lines) =>
        lines.Where(l => l.Contains("place chess. coordinate y:", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("place chess.", StringComparison.Ordinal)..])
            .ToList();

    [SkippableFact]
    public void Frames_of_a_check_run_show_the_same_moves_as_the_headless_host_whatever_the_wall_time()
    {
        const int frames = 240;
        WindowRunner.RunAndScreenshot(out _, out var run, "--scene", "play", "--seed", "3", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--window", "540x960");
        Assert.Contains("clock fixed step", run.Log);

        using var host = new Engine.HeadlessHost(s =>
        {
            Engine.ServiceSettings.InstallLocalServices(s);
            DemoGame.Build(s);
        }, seed: 3, width: 540, height: 960);
        host.StepFrames(frames);
        var headless = Moves(host.Log.Messages);

        Assert.True(headless.Count >= 3, $"only {headless.Count} moves in {frames} frames");
        Assert.Equal(headless, Moves(run.Log.Split('\n')));
        // The sounds of those moves are let go as they end: nothing piles up without a sound card.
        Assert.InRange(host.Scene.Audio.ActiveVoices, 0, Engine.AudioMixer.MaxVoices);
    }
}
