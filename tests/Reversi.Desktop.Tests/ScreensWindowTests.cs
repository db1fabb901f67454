namespace Reversi.Desktop.Tests;

/// <summary>
/// Screenshots of the menu in both languages and of the how-to-play page, from the real window.
/// The pictures are kept in $REVERSI_SCREENSHOTS (default: reversi-screenshots in the temp folder).
/// </summary>
public sealed class ScreensWindowTests
{
    private static readonly (int R, int G, int B) Card = PngImage.Rgb(Reversi.Palette.Card);
    private static readonly (int R, int G, int B) Backdrop = PngImage.Rgb(Reversi.Palette.Backdrop);
    private static readonly (int R, int G, int B) Accent = PngImage.Rgb(Reversi.Palette.Accent);

    private static bool Light((byte R, byte G, byte B) c) => c.R > 200 && c.G > 195 && c.B > 180;

    private static string Keep(string name, WindowRun run)
    {
        var dir = Environment.GetEnvironmentVariable("REVERSI_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "reversi-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        run.SaveScreenshot(path);
        Console.WriteLine($"Screenshot: {path}");
        return path;
    }

    [SkippableFact]
    public void Menu_in_English_and_Japanese()
    {
        int? englishTitle = null;
        foreach (var lang in new[] { "en", "ja" })
        {
            WindowRunner.RunAndScreenshot(out var png, out var run, "--lang", lang, "--window", "540x960");
            Keep($"menu-{lang}.png", run);
            Assert.Contains(lang == "ja" ? "system language:Japanese" : "system language:English", run.Log);
            Assert.Contains(FormattableString.Invariant($"selected locale index:{(lang == "ja" ? 1 : 0)}"), run.Log);
            Assert.DoesNotContain("lacks glyphs", run.Log);

            Assert.True(PngImage.Near(png[5, 950], Backdrop, 8), $"backdrop {png[5, 950]}");
            // The Easy button is open: a warm card; the three below it are locked and dimmed.
            Assert.True(PngImage.Near(png[440, 405], Card, 10), $"Easy card {png[440, 405]}");
            Assert.False(PngImage.Near(png[440, 512], Card, 10), $"Normal card locked {png[440, 512]}");
            // The title is drawn in light ink, and reads differently in the two languages.
            int title = png.Count(60, 190, 480, 290, Light);
            Assert.InRange(title, 1500, 40000);
            if (englishTitle is { } en) Assert.NotEqual(en, title);
            englishTitle = title;
        }
    }

    [SkippableFact]
    public void How_to_play_page()
    {
        WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "howto", "--lang", "en", "--window", "540x960");
        Keep("howto.png", run);
        Assert.DoesNotContain("lacks glyphs", run.Log);
        // The open tab's accent pill, the rules card with its text, and the back button.
        Assert.True(PngImage.Near(png[60, 175], Accent, 12), $"rules tab {png[60, 175]}");
        Assert.False(PngImage.Near(png[215, 175], Accent, 40), $"controls tab {png[215, 175]}");
        Assert.False(PngImage.Near(png[365, 175], Accent, 40), $"gamepad tab {png[365, 175]}");
        Assert.True(PngImage.Near(png[480, 700], Card, 10), $"card {png[480, 700]}");
        int ink = png.Count(60, 250, 480, 600, c => c.R < 120 && c.G < 120 && c.B < 120);
        Assert.InRange(ink, 1500, 60000);
        Assert.True(PngImage.Near(png[350, 875], Accent, 12), $"back button {png[350, 875]}");
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void At_the_laptop_size_each_page_of_How_to_play_keeps_its_text_on_its_card(string lang)
    {
        foreach (var tab in new[] { "RulesTab", "ControlsTab", "GamepadTab" })
        {
            WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "howto", "--lang", lang, "--window", "380x675", "--click", tab + "@10", "--frames", "40");
            Keep($"howto-{tab}-{lang}-380x675.png", run);
            // The card's edges down a column left of the text; text that runs over its bottom crosses the card's last rows.
            int top = Enumerable.Range(100, 300).First(y => PngImage.Near(png[35, y], Card, 10));
            int bottom = Enumerable.Range(top, png.Height - top).First(y => !PngImage.Near(png[35, y], Card, 40)) - 1;
            Assert.InRange(bottom - top, 300, 500);
            int ink = png.Count(40, bottom - 10, 340, bottom - 2, c => c.R < 150 && c.G < 150 && c.B < 150);
            Assert.True(ink == 0, FormattableString.Invariant($"{tab} ({lang}): {ink} ink pixels in the card's last rows, at {bottom}\n{run.Log}"));
        }
    }
}
