using Raylib_cs;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// The UI font: a TTF/OTF with Japanese glyphs, rasterised for exactly the characters the scene
/// uses, plus a symbol font for the few signs (arrows, triangles, checks) the main font lacks.
/// Raylib bakes a fixed set of codepoints, so a character seen for the first time triggers one
/// rebuild of the atlas; the scene's texts and string tables are read up front to make that rare.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Looked up in order: the font shipped with the game (assets/fonts), then Debian's packages of fonts with Japanese glyphs.</summary>
    public static readonly string[] Candidates =
    [
        "assets/fonts/Mplus2-Medium.otf",
        "/usr/share/fonts/opentype/mplus/Mplus2-Medium.otf",
        "/usr/share/fonts/truetype/motoya-l-maruberi/MTLmr3m.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
    ];

    public static readonly string[] SymbolCandidates =
    [
        "assets/fonts/symbols.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private readonly Log log;
    private readonly HashSet<int> known = new();
    private readonly List<int> codepoints = new();
    private Face? main;
    private Face? symbols;
    private readonly HashSet<int> reported = new();
    private readonly Dictionary<int, int> symbolGlyph = new();
    private bool loaded;

    private sealed class Face(string path, byte[] data)
    {
        public readonly string Path = path;
        public readonly byte[] Data = data;
        public readonly string Type = System.IO.Path.GetExtension(path).ToLowerInvariant();
        public Font Font;
        public bool Loaded;
    }

    public FontAtlas(Log log)
    {
        this.log = log;
        main = Open(Candidates);
        if (main is null)
        {
            log.Warning("No font with Japanese glyphs found (install fonts-mplus, or run ./run.sh); using the built-in font, which shows only ASCII.");
        }
        else
        {
            log.Info($"Font: {main.Path}");
            symbols = Open(SymbolCandidates);
        }
        for (int c = 32; c < 127; c++) Add(c);
        if (!IsBuiltIn)
        {
            AddText("…・「」『』（）！？、。ー〜×");
            for (int c = 0x3041; c <= 0x3094; c++) Add(c);
            for (int c = 0x30A1; c <= 0x30FC; c++) Add(c);
        }
    }

    public bool IsBuiltIn => main is null;
    public Font Font { get; private set; }

    /// <summary>The symbol font, or a font with no glyphs when there is none.</summary>
    public Font SymbolFont => symbols is { Loaded: true } s ? s.Font : Font;

    public int BaseSize { get; private set; } = 64;

    /// <summary>
    /// A capital letter's height as a share of the font size: fonts size their glyphs by the whole
    /// line (ascent to descent), so a capital stands only about half of it in ours. Measured on the
    /// baked "H".
    /// </summary>
    public float CapRatio { get; private set; } = 0.5f;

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
        // A minimised or tiny window is no reason to bake the glyphs again; the built-in font
        // has one size only.
        if (canvasScale < 0.1f || IsBuiltIn) return;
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
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The glyphs may have been baked ahead on another thread (see Bake); they serve while
        // neither the characters nor the size changed since.
        if (pending is null || pending.Characters != codepoints.Count || pending.Size != BaseSize) Bake();
        var bake = pending!;
        pending = null;
        Dirty = false;
        if (main is not null && !Upload(main, bake.Main))
        {
            log.Warning($"The font {main.Path} could not be read; using the built-in font, which shows only ASCII.");
            main = null;
            symbols = null;
        }
        if (main is null)
        {
            Free(bake.Symbols);
            Font = Raylib.GetFontDefault();
            BaseSize = Font.BaseSize;
        }
        else
        {
            Font = main.Font;
            symbolGlyph.Clear();
            if (symbols is not null && bake.Missing.Count > 0 && !Upload(symbols, bake.Symbols))
            {
                log.Warning($"The symbol font {symbols.Path} could not be read; a few signs will be missing.");
                symbols = null;
            }
            if (symbols is not null && bake.Missing.Count > 0)
            {
                for (int i = 0; i < symbols.Font.GlyphCount; i++)
                    if (symbols.Font.Recs[i].Width > 0) symbolGlyph[symbols.Font.Glyphs[i].Value] = i;
            }
            var lacking = bake.Missing.Where(c => !symbolGlyph.ContainsKey(c) && reported.Add(c)).ToList();
            if (lacking.Count > 0)
                log.Warning("The font lacks glyphs for: " + string.Join(" ", lacking.Select(c => $"U+{c:X4}")));
        }
        MeasureCapital();
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds + bake.Seconds;
        if (loaded) log.Info(FormattableString.Invariant($"Font atlas rebuilt for {codepoints.Count} characters at {BaseSize} px in {took * 1000:0} ms."));
        loaded = true;
        Generation++;
        LoadSeconds += took;
    }

    private void MeasureCapital()
    {
        var f = Font;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            if (f.Glyphs[i].Value != 'H') continue;
            float ratio = f.Recs[i].Height / Math.Max(1, f.BaseSize);
            if (ratio is > 0.2f and < 1f) CapRatio = ratio;
            return;
        }
    }

    /// <summary>
    /// Rasterises the glyphs of the characters known now at the current size, on the CPU only: it
    /// needs no window, so the start does it on a worker while the window opens. The next
    /// <see cref="Refresh"/> uploads it.
    /// </summary>
    public void Bake()
    {
        Free(pending);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var bake = new Baking { Characters = codepoints.Count, Size = BaseSize };
        if (main is not null)
        {
            bake.Main = Rasterise(main, codepoints.ToArray());
            if (bake.Main is { } m)
            {
                bake.Missing = Missing(m);
                if (symbols is not null && bake.Missing.Count > 0) bake.Symbols = Rasterise(symbols, bake.Missing.ToArray());
            }
        }
        bake.Seconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        pending = bake;
    }

    private Baking? pending;

    /// <summary>A face's glyphs for one set of characters, packed into an atlas image.</summary>
    private sealed class Baked
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }

    private sealed class Baking
    {
        public int Characters;
        public int Size;
        public Baked? Main;
        public Baked? Symbols;
        public List<int> Missing = [];
        public double Seconds;
    }

    // The padding the library's own font loader leaves around each glyph.
    private const int GlyphPadding = 4;

    /// <summary>The glyph bitmaps and their atlas, as the library's font loader makes them; null when it cannot read the face.</summary>
    private Baked? Rasterise(Face face, int[] cps)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, BaseSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        // The atlas holds every pixel the drawing needs; the bitmaps of single glyphs are not kept.
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var baked = new Baked { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length };
        if (atlas.Data == null || recs == null || !HasOutlines(recs, cps.Length))
        {
            Free(baked);
            return null;
        }
        // Text is drawn small as often as large: the smaller levels are made here on the CPU,
        // where a software renderer would take longer on the window's thread.
        Raylib.ImageMipmaps(ref baked.Atlas);
        return baked;
    }

    private static void Free(Baking? bake)
    {
        if (bake is null) return;
        Free(bake.Main);
        Free(bake.Symbols);
    }

    private static void Free(Baked? baked)
    {
        if (baked is null) return;
        if (baked.Atlas.Data != null) Raylib.UnloadImage(baked.Atlas);
        if (baked.Glyphs != null) Raylib.UnloadFontData(baked.Glyphs, baked.Count);
        if (baked.Recs != null) Raylib.MemFree(baked.Recs);
        baked.Atlas = default;
        baked.Glyphs = null;
        baked.Recs = null;
    }

    /// <summary>Makes the face's font of a bake: its atlas becomes a texture. False when there is nothing usable to upload.</summary>
    private bool Upload(Face face, Baked? baked)
    {
        if (face.Loaded) Raylib.UnloadFont(face.Font);
        face.Loaded = false;
        if (baked is null) return false;
        var tex = Raylib.LoadTextureFromImage(baked.Atlas);
        Raylib.UnloadImage(baked.Atlas);
        baked.Atlas = default;
        if (tex.Id == 0)
        {
            Free(baked);
            return false;
        }
        face.Font = new Font { BaseSize = BaseSize, GlyphCount = baked.Count, GlyphPadding = GlyphPadding, Texture = tex, Recs = baked.Recs, Glyphs = baked.Glyphs };
        // The font owns them now: its unload frees them.
        baked.Recs = null;
        baked.Glyphs = null;
        Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Trilinear);
        face.Loaded = true;
        return true;
    }

    // A font that bakes no outline at all is as good as none.
    private static bool HasOutlines(Rectangle* recs, int count)
    {
        for (int i = 0; i < count; i++)
            if (recs[i].Width > 0) return true;
        return false;
    }

    /// <summary>The first candidate that exists and looks like a font; each one that does not is warned about once.</summary>
    private Face? Open(string[] candidates)
    {
        foreach (var path in Existing(candidates))
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The font {path} cannot be read ({e.Message}); trying the next one.");
                continue;
            }
            if (FontFile.Problem(data) is { } problem)
            {
                log.Warning($"The font {path} is not usable ({problem}); trying the next one.");
                continue;
            }
            return new Face(path, data);
        }
        return null;
    }

    // A character the font has no outline for bakes to an empty glyph.
    private static List<int> Missing(Baked baked)
    {
        var missing = new List<int>();
        for (int i = 0; i < baked.Count; i++)
        {
            int cp = baked.Glyphs[i].Value;
            if (baked.Recs[i].Width <= 0 && !char.IsWhiteSpace((char)cp) && cp != 0x3000) missing.Add(cp);
        }
        return missing;
    }

    /// <summary>Where a codepoint's glyph is: in the symbol font, or else in the main font (its fallback glyph when missing).</summary>
    public (bool Symbol, int Index) Glyph(int codepoint) =>
        symbolGlyph.TryGetValue(codepoint, out var i) ? (true, i) : (false, Raylib.GetGlyphIndex(Font, codepoint));

    private static IEnumerable<string> Existing(string[] candidates)
    {
        foreach (var c in candidates)
        {
            if (Path.IsPathRooted(c))
            {
                if (File.Exists(c)) yield return c;
                continue;
            }
            // Shipped fonts sit next to the executable or in the repository the game runs from.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, c);
                if (File.Exists(p))
                {
                    yield return p;
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        Free(pending);
        pending = null;
        foreach (var f in new[] { main, symbols })
        {
            if (f is { Loaded: true })
            {
                Raylib.UnloadFont(f.Font);
                f.Loaded = false;
            }
        }
    }
}
