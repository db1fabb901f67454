namespace Reversi.Desktop.Tests;

public sealed class FontTests
{
    private static byte[] ShippedFont() => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(WindowRunner.GameAssembly())!, "assets", "fonts", "Mplus2-Medium.otf"));

    public static TheoryData<string, string> BadFonts => new()
    {
        { "empty", "the file is empty" },
        { "short", "too short" },
        { "text", "not a TrueType or OpenType font" },
        { "cut", "lies outside the file" },
        { "no tables", "table directory is cut short" },
    };

    private static byte[] Make(string kind) => kind switch
    {
        "empty" => [],
        "short" => [0, 1, 0, 0],
        "text" => "this is not a font, only some words in a file"u8.ToArray(),
        "cut" => ShippedFont()[..100_000],
        "no tables" => [.. "OTTO"u8, 0, 0, 0, 0, 0, 0, 0, 0],
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_file_that_is_no_whole_font_is_refused_before_the_rasteriser_reads_it(string kind, string problem)
    {
        Assert.Contains(problem, FontFile.Problem(Make(kind)));
    }

    [Fact]
    public void The_shipped_font_passes_the_check() => Assert.Null(FontFile.Problem(ShippedFont()));

    /// <summary>
    /// A copy of the built game whose shipped font is broken or gone: one warning names the
    /// problem, the built-in font is baked once, and the window runs on.
    /// </summary>
    [SkippableTheory]
    [InlineData("cut")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void A_broken_or_missing_font_is_one_warning_and_one_fallback(string kind)
    {
        Skip.If(WindowRunner.SkipReason is not null, WindowRunner.SkipReason);
        var built = Path.GetDirectoryName(WindowRunner.GameAssembly())!;
        var copy = Directory.CreateTempSubdirectory("reversi-font-test").FullName;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(built))
            {
                var target = Path.Combine(copy, Path.GetFileName(entry));
                // The native libraries are large and only read: a link serves.
                if (Path.GetFileName(entry) == "runtimes") Directory.CreateSymbolicLink(target, entry);
                else if (Directory.Exists(entry)) CopyTree(entry, target);
                else File.Copy(entry, target);
            }
            var font = Path.Combine(copy, "assets", "fonts", "Mplus2-Medium.otf");
            if (kind == "missing") File.Delete(font);
            else File.WriteAllBytes(font, Make(kind));

            using var display = WindowRunner.VirtualDisplay.Start();
            var run = WindowRunner.Run(["--frames", "90", "--lang", "ja"], display.Name, assembly: Path.Combine(copy, "reversi.dll"));
            Assert.True(run.ExitCode == 0, run.ToString());
            var lines = run.Log.Split('\n');
            var fontWarnings = lines.Where(l => l.Contains(" W ", StringComparison.Ordinal) && l.Contains("font", StringComparison.OrdinalIgnoreCase)).ToList();
            if (kind != "missing") Assert.Single(fontWarnings, l => l.Contains(font, StringComparison.Ordinal));
            Assert.Single(fontWarnings, l => l.Contains("using the built-in font", StringComparison.Ordinal));
            Assert.True(fontWarnings.Count <= 2, run.ToString());
            Assert.DoesNotContain(lines, l => l.Contains("Font atlas rebuilt", StringComparison.Ordinal));
            Assert.Equal(1, run.Stderr.Split('\n').Count(l => l.Contains("using the built-in font", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
