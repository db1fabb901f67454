using Raylib_cs;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// The UI font: a TTF with Japanese glyphs, rasterised for exactly the characters the scene uses.
/// Raylib bakes a fixed set of codepoints, so a character seen for the first time triggers one
/// rebuild of the atlas; the scene's texts and string tables are read up front to make that rare.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Looked up in order: fonts shipped with the game, then the packages the run script installs.</summary>
    public static readonly string[] Candidates =
    [
        "assets/fonts/ui.ttf",
        "/usr/share/fonts/opentype/mplus/Mplus2-Medium.otf",
        "/usr/share/fonts/truetype/motoya-l-maruberi/MTLmr3m.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
    ];

    private readonly HashSet<int> known = new();
    private readonly List<int> codepoints = new();
    private readonly byte[]? fileData;
    private readonly string fileType = ".ttf";
    private bool loaded;

    private readonly Log log;

    public FontAtlas(Log log)
    {
        this.log = log;
        Path = FindFontFile();
        if (Path is null)
        {
            log.Warning("No font with Japanese glyphs found (install fonts-motoya-l-maruberi or fonts-ipafont-gothic); using the built-in font.");
        }
        else
        {
            fileData = File.ReadAllBytes(Path);
            fileType = System.IO.Path.GetExtension(Path).ToLowerInvariant();
            log.Info($"Font: {Path}");
        }
        for (int c = 32; c < 127; c++) Add(c);
        foreach (var s in new[] { "…・「」『』（）！？、。ー〜×" }) AddText(s);
        for (int c = 0x3041; c <= 0x3094; c++) Add(c);
        for (int c = 0x30A1; c <= 0x30FC; c++) Add(c);
    }

    public string? Path { get; }
    public bool IsBuiltIn => fileData is null;
    public Font Font { get; private set; }
    public int BaseSize { get; private set; } = 64;

    /// <summary>Incremented on every rebuild, so cached layouts know to measure again.</summary>
    public int Generation { get; private set; }
    public bool Dirty { get; private set; } = true;

    /// <summary>Seconds spent rebuilding the atlas, for the frame figures.</summary>
    public double LoadSeconds { get; private set; }

    private void Add(int cp)
    {
        if (cp < 32 || IsBuiltIn && cp > 126) return;
        if (known.Add(cp))
        {
            codepoints.Add(cp);
            Dirty = true;
        }
    }

    /// <summary>Registers every character of a text; returns whether one was new.</summary>
    public bool AddText(string s)
    {
        int before = codepoints.Count;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                cp = char.ConvertToUtf32(s[i], s[++i]);
            Add(cp);
        }
        return codepoints.Count > before;
    }

    /// <summary>Every text the scene holds now or may show: widgets (also inactive ones), options, string tables.</summary>
    public void AddScene(Scene scene)
    {
        foreach (var go in scene.AllObjects())
        {
            foreach (var c in go.Components)
            {
                if (c is Text t) AddText(t.Value);
                else if (c is Dropdown d) foreach (var o in d.Options) AddText(o);
            }
        }
        foreach (var s in scene.Services.Localization.AllTexts()) AddText(s);
    }

    /// <summary>Sets the size the glyphs are baked at; a big change rebuilds the atlas.</summary>
    public void SetPixelScale(float canvasScale)
    {
        int want = Math.Clamp((int)MathF.Round(128 * canvasScale / 8) * 8, 40, 160);
        if (Math.Abs(want - BaseSize) >= BaseSize / 4)
        {
            BaseSize = want;
            Dirty = true;
        }
    }

    /// <summary>Rebuilds the atlas if characters or the size changed. The caller flushes pending draws first.</summary>
    public void Refresh()
    {
        if (!Dirty && loaded) return;
        Dirty = false;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (loaded && !IsBuiltIn) Raylib.UnloadFont(Font);
        if (IsBuiltIn)
        {
            Font = Raylib.GetFontDefault();
            BaseSize = Font.BaseSize;
        }
        else
        {
            var cps = codepoints.ToArray();
            Font = Raylib.LoadFontFromMemory(fileType, fileData!, BaseSize, cps, cps.Length);
            var tex = Font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Font = Font with { Texture = tex };
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
            ReportMissing();
        }
        loaded = true;
        Generation++;
        LoadSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private readonly HashSet<int> reported = new();

    // A character the font has no outline for bakes to an empty glyph; say so once per character.
    private void ReportMissing()
    {
        var missing = new List<int>();
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            int cp = Font.Glyphs[i].Value;
            if (Font.Recs[i].Width > 0 || char.IsWhiteSpace((char)cp) || cp == 0x3000) continue;
            if (reported.Add(cp)) missing.Add(cp);
        }
        if (missing.Count > 0)
            log.Warning("The font lacks glyphs for: " + string.Join(" ", missing.Select(c => $"U+{c:X4}")));
    }

    /// <summary>Index of a codepoint's glyph in <see cref="Font"/> (the fallback glyph when missing).</summary>
    public int GlyphIndex(int codepoint) => Raylib.GetGlyphIndex(Font, codepoint);

    private static string? FindFontFile()
    {
        foreach (var c in Candidates)
        {
            if (System.IO.Path.IsPathRooted(c))
            {
                if (File.Exists(c)) return c;
                continue;
            }
            // Shipped fonts sit next to the executable or in the repository the game runs from.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var p = System.IO.Path.Combine(dir.FullName, c);
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (loaded && !IsBuiltIn) Raylib.UnloadFont(Font);
        loaded = false;
    }
}
