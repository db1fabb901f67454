namespace Reversi.Desktop.Tests;

/// <summary>
/// Screenshots of the review screen (a fixed game at White's worst move, h5 where g2 was better) in
/// a wide and a tall window. Kept in $REVERSI_SCREENSHOTS (default: reversi-screenshots in the temp folder).
/// </summary>
public sealed class ReviewWindowTests
{
    private static readonly (int R, int G, int B) Felt = PngImage.Rgb(Reversi.Palette.Felt);
    private static readonly (int R, int G, int B) Played = PngImage.Rgb(Reversi.ReviewBoardView.PlayedMark);
    private static readonly (int R, int G, int B) Best = PngImage.Rgb(Reversi.ReviewBoardView.BestMark);
    private static readonly (int R, int G, int B) Worst = PngImage.Rgb(Reversi.ReviewGraph.Worst);
    private static readonly (int R, int G, int B) Behind = PngImage.Rgb(Reversi.ReviewGraph.Behind);

    private static void Keep(string name, WindowRun run)
    {
        var dir = Environment.GetEnvironmentVariable("REVERSI_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "reversi-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        run.SaveScreenshot(path);
        Console.WriteLine($"Screenshot: {path}");
    }

    // Where things are in each window: a square of the felt, the dot on h5, the ring round g2 (a box
    // about the square), the graph's area and the worst moves' first line.
    public static TheoryData<string, int[]> Windows => new()
    {
        { "1280x720", [100, 540, 616, 397, 505, 140, 580, 215, 715, 152, 1245, 288, 705, 302, 930, 326] },
        { "540x960", [110, 440, 435, 323, 360, 153, 416, 209, 22, 555, 518, 636, 22, 645, 250, 667] },
    };

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void The_review_shows_the_worst_move_on_the_board_the_graph_and_the_list(string window, int[] at)
    {
        WindowRunner.RunAndScreenshot(out var png, out var run, "--scene", "review", "--window", window, "--frames", "20");
        Keep($"review-{window}.png", run);
        Assert.DoesNotContain("lacks glyphs", run.Log);
        Assert.True(PngImage.Near(png[at[0], at[1]], Felt, 12), $"felt {png[at[0], at[1]]}");
        Assert.True(PngImage.Near(png[at[2], at[3]], Played, 30), $"played dot on h5 {png[at[2], at[3]]}");
        Assert.InRange(png.Count(at[4], at[5], at[6], at[7], c => PngImage.Near(c, Best, 40)), 60, 5000);
        // The graph: White falls behind, and three red marks for the worst moves.
        Assert.InRange(png.Count(at[8], at[9], at[10], at[11], c => PngImage.Near(c, Behind, 12)), 200, 100000);
        Assert.InRange(png.Count(at[8], at[9], at[10], at[11], c => PngImage.Near(c, Worst, 30)), 30, 2000);
        // The first worst move's line is written.
        Assert.InRange(png.Count(at[12], at[13], at[14], at[15], c => c.R > 170 && c.G > 170 && c.B > 160), 20, 5000);
    }
}
