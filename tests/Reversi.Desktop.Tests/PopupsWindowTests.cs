namespace Reversi.Desktop.Tests;

/// <summary>
/// Screenshots of an open popup, of the game-over popup in Japanese and of the house ad, each
/// over a game in progress in the real window. Kept in $REVERSI_SCREENSHOTS (default:
/// reversi-screenshots in the temp folder).
/// </summary>
public sealed class PopupsWindowTests
{
    private static readonly (int R, int G, int B) Card = PngImage.Rgb(Reversi.Palette.Card);
    private static readonly (int R, int G, int B) Accent = PngImage.Rgb(Reversi.Palette.Accent);
    private static readonly (int R, int G, int B) AdGreen = PngImage.Rgb(Reversi.Palette.Felt);

    private static bool Dimmed((byte R, byte G, byte B) c) => c.R < 20 && c.G < 34 && c.B < 30;
    private static bool Ink((byte R, byte G, byte B) c) => c.R < 120 && c.G < 120 && c.B < 120;

    private static void Keep(string name, WindowRun run)
    {
        var dir = Environment.GetEnvironmentVariable("REVERSI_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "reversi-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        run.SaveScreenshot(path);
        Console.WriteLine($"Screenshot: {path}");
    }

    [SkippableFact]
    public void Undo_popup_is_a_card_over_the_dimmed_game()
    {
        WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "popup", "--lang", "en", "--window", "540x960", "--frames", "40");
        Keep("popup-undo-en.png", run);
        Assert.DoesNotContain("lacks glyphs", run.Log);
        Assert.True(Dimmed(png[5, 5]), $"dimmed backdrop {png[5, 5]}");
        Assert.True(PngImage.Near(png[270, 520], Card, 10), $"card {png[270, 520]}");
        Assert.True(PngImage.Near(png[452, 584], Accent, 14), $"watch-ad button {png[452, 584]}");
        Assert.InRange(png.Count(70, 430, 470, 490, Ink), 800, 30000);
    }

    [SkippableFact]
    public void Game_over_popup_in_japanese()
    {
        WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "gameover", "--lang", "ja", "--window", "540x960", "--frames", "40");
        Keep("popup-gameover-ja.png", run);
        Assert.DoesNotContain("lacks glyphs", run.Log);
        Assert.Contains("GameoverPopup.show. Result:", run.Log);
        // The end of a game is the log's to keep at its level; the console is for what the player must act on.
        Assert.Contains(" W GAME OVER! ", run.Log);
        Assert.DoesNotContain("GAME OVER", run.Stdout + run.Stderr);
        Assert.True(PngImage.Near(png[270, 450], Card, 10), $"card {png[270, 450]}");
        // The sentence, above the count and the three buttons.
        Assert.InRange(png.Count(80, 345, 460, 400, Ink), 500, 20000);
    }

    [SkippableFact]
    public void House_ad_covers_the_window_and_counts_down()
    {
        var data = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "services.json"), "{ \"adLoadSeconds\": 0, \"adCountdownSeconds\": 30 }");
        WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "housead", "--lang", "en", "--window", "540x960", "--frames", "40", "--data-dir", data);
        Keep("housead-en.png", run);
        Assert.DoesNotContain("lacks glyphs", run.Log);
        Assert.Contains("reward shown", run.Log);
        Assert.Contains("HandleRewardedAdOpening event received", run.Log);
        Assert.True(PngImage.Near(png[90, 420], AdGreen, 10), $"ad card {png[90, 420]}");
        Assert.True(PngImage.Near(png[35, 53], Accent, 14), $"ad tag {png[35, 53]}");
    }
}
