using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Reversi.Engine;
using EngineColor = Reversi.Engine.Color;

namespace Reversi.Desktop;

/// <summary>
/// Draws every canvas in hierarchy order (then by sort order): images with rounded corners,
/// outlines, textures and fills, and texts, each through the full chain of its rect transforms
/// (so scale and rotation show), with group alpha and the tint each widget gives for its state.
/// Geometry is built on the CPU into reused buffers and sent through Raylib's batch.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly FontAtlas font;
    private readonly TextureCache textures;
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<Graphic, (Selectable Owner, bool GroupsInteractable)> targets = new();
    private readonly HashSet<Graphic> hidden = new();
    private readonly HashSet<GameObject> unusable = new();
    private readonly List<Dropdown> openLists = new();
    private readonly ConditionalWeakTable<object, TextLayout> layouts = new();
    private Vector2[] contour = new Vector2[256];
    private Vector2[] inner = new Vector2[256];
    private Vector2[] clipped = new Vector2[300];
    private Vector2[] scratch = new Vector2[300];
    private Matrix3x2 toWindow;

    private Selectable? hovered;

    /// <summary>The widget under the mouse; it is told, and its look follows.</summary>
    public Selectable? Hovered
    {
        get => hovered;
        set
        {
            if (ReferenceEquals(hovered, value)) return;
            if (hovered is not null) hovered.IsHovered = false;
            hovered = value;
            if (value is not null) value.IsHovered = true;
        }
    }

    public static readonly EngineColor ListCard = EngineColor.FromBytes(250, 247, 240);
    public static readonly EngineColor ListInk = EngineColor.FromBytes(40, 44, 40);
    public static readonly EngineColor ListSelected = EngineColor.FromBytes(206, 228, 212);
    /// <summary>The smallest height of a capital letter drawn, in window pixels, whatever the window's size.</summary>
    public const float MinCapitalPixels = 11;

    /// <summary>The smallest font size drawn, in window pixels: the size whose capitals stand <see cref="MinCapitalPixels"/> tall.</summary>
    public float MinTextPixels => MathF.Ceiling(MinCapitalPixels / font.CapRatio);

    public static readonly EngineColor ListPointer = EngineColor.FromBytes(232, 132, 58);

    public UiRenderer(FontAtlas font, TextureCache textures)
    {
        this.font = font;
        this.textures = textures;
    }

    private sealed class TextLayout
    {
        public string? Source;
        public float Width = -1, Size = -1;
        public int Generation = -1;
        public int Count;
        public int[] Glyphs = new int[16];
        public int[] Codepoints = new int[16];
        public bool[] Symbol = new bool[16];
        public float[] Advances = new float[16];
        public readonly List<(int Start, int Length, float Width)> Lines = new();
    }

    /// <summary>The width of one line of text at a font size, as it is drawn (characters not baked yet count as wide ones).</summary>
    public float Measure(string value, float size)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        float width = 0;
        for (int i = 0; i < value.Length; i++)
        {
            int cp = value[i];
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                cp = char.ConvertToUtf32(value[i], value[++i]);
            var (sym, gi) = font.Glyph(cp);
            var f = sym ? font.SymbolFont : font.Font;
            width += gi >= 0 && gi < f.GlyphCount ? Advance(f.Glyphs[gi], f.Recs[gi]) : f.BaseSize;
        }
        return width * size / font.BaseSize;
    }

    /// <summary>Draws the UI into the portrait viewport (window pixels, top-left origin).</summary>
    public void Draw(Scene scene, float vx, float vy, float vw, float vh)
    {
        scene.Platform.MinTextPixels = MinTextPixels;
        scene.Platform.MeasureText ??= Measure;
        canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        // Stable by sort order, hierarchy order within the same sort order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        if (canvases.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Screens that slide out of the portrait view must not show in the bars beside it.
        Raylib.BeginScissorMode((int)vx, (int)vy, (int)vw, (int)vh);
        foreach (var canvas in canvases)
        {
            float s = canvas.ScaleFactor;
            var refSize = canvas.ReferenceResolution;
            float ox = (vw - refSize.X * s) / 2, oy = (vh - refSize.Y * s) / 2;
            toWindow = new Matrix3x2(s, 0, 0, -s, vx + ox, vy + vh - oy);
            font.SetPixelScale(s);
            RefreshFont();

            targets.Clear();
            hidden.Clear();
            unusable.Clear();
            openLists.Clear();
            CollectSelectables(canvas.GameObject, true);
            DrawNode(canvas.GameObject, Matrix4x4.Identity, 1f, false, 1f);
            foreach (var dd in openLists) DrawOpenList(dd);
        }
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void RefreshFont()
    {
        if (!font.Dirty) return;
        Rlgl.DrawRenderBatchActive();
        font.Refresh();
    }

    private void CollectCanvases(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is Canvas { Enabled: true } canvas)
            {
                canvases.Add(canvas);
                return;
            }
        }
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectCanvases(ch[i].GameObject);
    }

    // The interactable state of canvas groups is carried down the walk (the engine's own check
    // walks up from every widget and allocates on the way).
    private void CollectSelectables(GameObject go, bool groupsInteractable)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int c = 0; c < comps.Count; c++)
            if (comps[c] is CanvasGroup { Enabled: true, Interactable: false }) groupsInteractable = false;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not Selectable { Enabled: true } sel) continue;
            if (sel.TargetGraphic is { } g) targets[g] = (sel, groupsInteractable);
            if (!sel.Interactable) unusable.Add(go);
            if (sel is Toggle { Graphic: { } check } t && !t.IsOn) hidden.Add(check);
            if (sel is Dropdown { IsExpanded: true } dd && dd.Options.Count > 0) openLists.Add(dd);
        }
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectSelectables(ch[i].GameObject, groupsInteractable);
    }

    private void DrawNode(GameObject go, Matrix4x4 parent, float alpha, bool dim, float motion)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var m = go.Transform.LocalMatrix * parent;
        if (go.Transform.ScaleAnimates) motion *= MathF.Sqrt(MathF.Abs(go.Transform.LocalScale.X * go.Transform.LocalScale.Y));
        var comps = go.Components;
        for (int c = 0; c < comps.Count; c++)
            if (comps[c] is CanvasGroup { Enabled: true } g) alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        dim |= unusable.Contains(go);

        if (go.Transform is RectTransform rt)
        {
            var affine = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42) * toWindow;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Graphic { Enabled: true } g || hidden.Contains(g)) continue;
                var tint = dim ? EngineColor.White : Tint(g);
                if (g is Engine.Image img) DrawImage(img, rt.Rect, affine, alpha, tint, dim);
                else if (g is Text text) DrawText(text, text.Value, rt.Rect, affine, dim ? Dimmed(text.Color) : MulColor(text.Color, tint), alpha, motion: motion);
            }
        }
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawNode(ch[i].GameObject, m, alpha, dim, motion);
    }

    /// <summary>
    /// A button that cannot be pressed, with everything on it (face, ring, icon, caption): every
    /// colour drawn to a grey close to one middle grey, so it has neither colour nor much contrast.
    /// Opaque, so overlapping parts of an icon leave no seams.
    /// </summary>
    public static EngineColor Dimmed(EngineColor c)
    {
        float grey = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        float v = DimmedGrey + DimmedContrast * (grey - DimmedGrey);
        return new EngineColor(v, v, v, c.A);
    }

    public const float DimmedGrey = 0.4f;
    public const float DimmedContrast = 0.3f;

    private EngineColor Tint(Graphic g) =>
        targets.TryGetValue(g, out var t) ? t.Owner.CurrentTint(t.GroupsInteractable) : EngineColor.White;

    private static EngineColor MulColor(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Raylib_cs.Color ToRay(EngineColor c, float alpha) => WorldRenderer.ToRay(c with { A = c.A * alpha });

    // ---- images ----

    private void DrawImage(Engine.Image img, Engine.Rect r, Matrix3x2 affine, float alpha, EngineColor tint, bool dim)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float px = MathF.Sqrt(MathF.Abs(affine.GetDeterminant()));
        float radius = Math.Clamp(img.CornerRadius, 0, MathF.Min(r.Width, r.Height) / 2);
        int seg = radius <= 0 ? 0 : Math.Clamp((int)MathF.Ceiling(radius * px / 2.5f), 3, 40);
        var color = dim ? Dimmed(img.Color) : MulColor(img.Color, tint);

        if (color.A * alpha > 0.002f)
        {
            int n = BuildContour(contour, r.XMin, r.YMin, r.XMax, r.YMax, radius, seg, dedupe: true);
            uint texId = img.Texture is { } t ? textures.Get(t).Id : 0;
            var fill = img.Type == ImageType.Filled ? img.FillAmount : 1f;
            if (fill >= 0.9999f) Fan(contour, n, Centroid(contour, n), r, affine, ToRay(color, alpha), texId);
            else if (fill > 0.0001f)
            {
                switch (img.FillMethod)
                {
                    case FillMethod.Horizontal:
                        n = ClipBelow(contour, n, r.XMin + fill * r.Width, axisX: true);
                        Fan(clipped, n, Centroid(clipped, n), r, affine, ToRay(color, alpha), texId);
                        break;
                    case FillMethod.Vertical:
                        n = ClipBelow(contour, n, r.YMin + fill * r.Height, axisX: false);
                        Fan(clipped, n, Centroid(clipped, n), r, affine, ToRay(color, alpha), texId);
                        break;
                    default:
                        n = RadialFan(contour, n, r.Center, fill, img.FillClockwise);
                        Fan(clipped, n, r.Center, r, affine, ToRay(color, alpha), texId, closed: false);
                        break;
                }
            }
        }

        var outline = dim ? Dimmed(img.OutlineColor) : MulColor(img.OutlineColor, tint);
        if (img.OutlineWidth > 0 && outline.A * alpha > 0.002f)
        {
            float w = MathF.Min(img.OutlineWidth, MathF.Min(r.Width, r.Height) / 2);
            int n = BuildContour(contour, r.XMin, r.YMin, r.XMax, r.YMax, radius, seg, dedupe: false);
            BuildContour(inner, r.XMin + w, r.YMin + w, r.XMax - w, r.YMax - w, MathF.Max(radius - w, 0), seg, dedupe: false);
            var oc = ToRay(outline, alpha);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(oc.R, oc.G, oc.B, oc.A);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Emit(contour[i], affine);
                Emit(inner[i], affine);
                Emit(contour[j], affine);
                Emit(contour[j], affine);
                Emit(inner[i], affine);
                Emit(inner[j], affine);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Emit(Vector2 local, Matrix3x2 affine)
    {
        var p = Vector2.Transform(local, affine);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// A rounded rectangle's outline, clockwise (y up) from the middle of the top edge, which
    /// radial fills need: the angle around the centre then grows along the list.
    /// </summary>
    private static int BuildContour(Vector2[] buf, float x0, float y0, float x1, float y1, float r, int seg, bool dedupe)
    {
        int n = 0;
        buf[n++] = new Vector2((x0 + x1) / 2, y1);
        Arc(buf, ref n, x1 - r, y1 - r, r, 90, 0, seg, dedupe);
        Arc(buf, ref n, x1 - r, y0 + r, r, 0, -90, seg, dedupe);
        Arc(buf, ref n, x0 + r, y0 + r, r, -90, -180, seg, dedupe);
        Arc(buf, ref n, x0 + r, y1 - r, r, 180, 90, seg, dedupe);
        if (dedupe && n > 1 && Vector2.DistanceSquared(buf[n - 1], buf[0]) < 1e-8f) n--;
        return n;
    }

    private static void Arc(Vector2[] buf, ref int n, float cx, float cy, float r, float fromDeg, float toDeg, int seg, bool dedupe)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / Math.Max(seg, 1)) * MathUtil.Deg2Rad;
            var p = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (dedupe && Vector2.DistanceSquared(p, buf[n - 1]) < 1e-8f) continue;
            buf[n++] = p;
            if (seg == 0) break;
        }
    }

    private static Vector2 Centroid(Vector2[] pts, int n)
    {
        var s = Vector2.Zero;
        for (int i = 0; i < n; i++) s += pts[i];
        return n == 0 ? s : s / n;
    }

    /// <summary>Keeps the part of a convex outline with x (or y) at most the limit, into <see cref="clipped"/>.</summary>
    private int ClipBelow(Vector2[] pts, int n, float limit, bool axisX)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            float va = axisX ? a.X : a.Y, vb = axisX ? b.X : b.Y;
            bool ina = va <= limit, inb = vb <= limit;
            if (ina) clipped[m++] = a;
            if (ina != inb)
            {
                float t = (limit - va) / (vb - va);
                clipped[m++] = Vector2.Lerp(a, b, t);
            }
        }
        return m;
    }

    /// <summary>The outline's points swept from the top by the filled angle, ending on the ray at that angle.</summary>
    private int RadialFan(Vector2[] pts, int n, Vector2 c, float fill, bool clockwise)
    {
        float end = fill * MathF.Tau;
        float sx = clockwise ? 1 : -1;
        var dir = new Vector2(sx * MathF.Sin(end), MathF.Cos(end));
        int m = 0;
        clipped[m++] = pts[0];
        var prev = pts[0];
        for (int k = 1; k <= n; k++)
        {
            var p = pts[clockwise ? k % n : (n - k) % n];
            float a = k == n ? MathF.Tau : MathF.Atan2(sx * (p.X - c.X), p.Y - c.Y);
            if (a < 0) a += MathF.Tau;
            if (a < end)
            {
                clipped[m++] = p;
                prev = p;
                continue;
            }
            clipped[m++] = RayHit(c, dir, prev, p);
            break;
        }
        return m;
    }

    private static Vector2 RayHit(Vector2 c, Vector2 d, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float den = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(den) < 1e-9f) return b;
        var ac = a - c;
        float u = (d.Y * ac.X - d.X * ac.Y) / den;
        return a + e * Math.Clamp(u, 0f, 1f);
    }

    private static void Fan(Vector2[] pts, int n, Vector2 center, Engine.Rect r, Matrix3x2 affine, Raylib_cs.Color color, uint texId, bool closed = true)
    {
        if (n < 2) return;
        Rlgl.SetTexture(texId != 0 ? texId : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        int last = closed ? n : n - 1;
        for (int i = 0; i < last; i++)
        {
            Vertex(center, r, affine);
            Vertex(pts[i], r, affine);
            Vertex(pts[(i + 1) % n], r, affine);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 local, Engine.Rect r, Matrix3x2 affine)
    {
        Rlgl.TexCoord2f((local.X - r.XMin) / r.Width, (r.YMax - local.Y) / r.Height);
        var p = Vector2.Transform(local, affine);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- texts ----

    private void DrawText(object key, string value, Engine.Rect r, Matrix3x2 affine, EngineColor color, float alpha, float? sizeOverride = null, TextAnchor? alignOverride = null, float motion = 1)
    {
        if (string.IsNullOrEmpty(value) || color.A * alpha <= 0.002f) return;
        var text = key as Text;
        float size = sizeOverride ?? text?.FontSize ?? 32;
        if (size <= 0) return;
        // However small the window, no text is drawn below a size a player can read.
        float pixels = MathF.Sqrt(MathF.Abs(affine.GetDeterminant()));
        // A popup opening or closing scales its texts with it, from their size at rest.
        float least = MinTextPixels * motion;
        if (pixels > 0 && size * pixels < least) size = least / pixels;
        var align = alignOverride ?? text?.Alignment ?? TextAnchor.MiddleLeft;
        bool bold = text?.Bold ?? false;

        var layout = layouts.GetValue(key, _ => new TextLayout());
        if (!ReferenceEquals(layout.Source, value) && font.AddText(value)) RefreshFont();
        Layout(layout, value, size, r.Width);

        float k = size / font.BaseSize;
        float lineH = size * 1.2f;
        int lines = layout.Lines.Count;
        float blockH = size + (lines - 1) * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + blockH / 2,
            _ => r.YMin + blockH,
        };

        var c = ToRay(color, alpha);
        bool anySymbol = false;
        for (int i = 0; i < layout.Count; i++) anySymbol |= layout.Symbol[i];
        for (int face = 0; face < (anySymbol ? 2 : 1); face++)
        {
            var f = face == 0 ? font.Font : font.SymbolFont;
            float tw = f.Texture.Width, th = f.Texture.Height;
            float pad = f.GlyphPadding;
            Rlgl.SetTexture(f.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            int passes = bold ? 2 : 1;
            for (int pass = 0; pass < passes; pass++)
            {
                float shift = pass * size * 0.035f;
                for (int li = 0; li < lines; li++)
                {
                    var (start, len, width) = layout.Lines[li];
                    float x = r.XMin + (r.Width - width) * col / 2f + shift;
                    float y = top - li * lineH;
                    for (int i = start; i < start + len; i++)
                    {
                        bool sym = layout.Symbol[i];
                        var gf = sym ? font.SymbolFont : font.Font;
                        int gi = layout.Glyphs[i];
                        var glyph = gf.Glyphs[gi];
                        var rec = gf.Recs[gi];
                        int cp = layout.Codepoints[i];
                        if (sym == (face == 1) && cp != ' ' && cp != '\t' && cp != 0x3000)
                        {
                            float left = x + (glyph.OffsetX - pad) * k;
                            float gtop = y - (glyph.OffsetY - pad) * k;
                            float right = left + (rec.Width + 2 * pad) * k;
                            float bottom = gtop - (rec.Height + 2 * pad) * k;
                            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                            Quad(affine, left, gtop, right, bottom, u0, v0, u1, v1);
                        }
                        x += Advance(glyph, rec) * k;
                    }
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static float Advance(GlyphInfo g, Rectangle rec) => g.AdvanceX != 0 ? g.AdvanceX : rec.Width;

    private float AdvanceOf(TextLayout l, int i)
    {
        var f = l.Symbol[i] ? font.SymbolFont : font.Font;
        return Advance(f.Glyphs[l.Glyphs[i]], f.Recs[l.Glyphs[i]]);
    }

    private static void Quad(Matrix3x2 a, float l, float t, float r, float b, float u0, float v0, float u1, float v1)
    {
        var tl = Vector2.Transform(new Vector2(l, t), a);
        var bl = Vector2.Transform(new Vector2(l, b), a);
        var br = Vector2.Transform(new Vector2(r, b), a);
        var tr = Vector2.Transform(new Vector2(r, t), a);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
    }

    /// <summary>Breaks the text into lines that fit the width: at spaces between Latin words, between characters in Japanese.</summary>
    private void Layout(TextLayout l, string value, float size, float maxWidth)
    {
        if (ReferenceEquals(l.Source, value) && l.Size == size && l.Width == maxWidth && l.Generation == font.Generation) return;
        l.Source = value;
        l.Size = size;
        l.Width = maxWidth;
        l.Generation = font.Generation;
        l.Lines.Clear();
        if (l.Codepoints.Length < value.Length)
        {
            l.Codepoints = new int[value.Length];
            l.Glyphs = new int[value.Length];
            l.Symbol = new bool[value.Length];
        }
        int count = 0;
        for (int i = 0; i < value.Length; i++)
        {
            int cp = value[i];
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                cp = char.ConvertToUtf32(value[i], value[++i]);
            l.Codepoints[count] = cp;
            (l.Symbol[count], l.Glyphs[count]) = font.Glyph(cp == '\n' ? ' ' : cp);
            count++;
        }
        l.Count = count;
        float k = size / font.BaseSize;
        if (l.Advances.Length < count) l.Advances = new float[l.Codepoints.Length];
        for (int i = 0; i < count; i++) l.Advances[i] = l.Codepoints[i] == '\n' ? 0 : AdvanceOf(l, i) * k;
        LineBreaker.Break(l.Codepoints.AsSpan(0, count), l.Advances.AsSpan(0, count), maxWidth, l.Lines);
    }

    // ---- the open list of a drop-down ----

    private void DrawOpenList(Dropdown dd)
    {
        int n = dd.Options.Count;
        // The rows are the ones the event system hit-tests; they run down, or up when there is no room.
        var first = dd.OptionRowRect(0);
        var last = dd.OptionRowRect(n - 1);
        var list = Engine.Rect.FromMinMax(Vector2.Min(first.Min, last.Min), Vector2.Max(first.Max, last.Max));
        var shadow = new Engine.Rect(list.X + 6, list.Y - 8, list.Width, list.Height);
        FillRect(shadow, new EngineColor(0, 0, 0, 0.25f), 14);
        FillRect(list, ListCard, 14);
        for (int i = 0; i < n; i++)
        {
            var row = dd.OptionRowRect(i);
            var fill = i == dd.Value ? ListSelected : ListCard;
            if (i == dd.Highlighted)
            {
                // The keys' pointer in the list: a ring around the row.
                FillRect(row, ListPointer, 14);
                FillRect(new Engine.Rect(row.X + 5, row.Y + 5, row.Width - 10, row.Height - 10), fill, 10);
            }
            else if (i == dd.Value) FillRect(row, fill, 14);
            var inset = new Engine.Rect(row.X + row.Height * 0.35f, row.Y, row.Width - row.Height * 0.7f, row.Height);
            var ink = dd.DisabledOptions.Contains(i) ? ListInk with { A = 0.35f } : ListInk;
            DrawText(dd.Options[i], dd.Options[i], inset, toWindow, ink, 1f, row.Height * 0.45f, TextAnchor.MiddleLeft);
        }
    }

    private void FillRect(Engine.Rect r, EngineColor color, float radius)
    {
        float px = MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));
        float rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        int n = BuildContour(contour, r.XMin, r.YMin, r.XMax, r.YMax, rad, Math.Clamp((int)(rad * px / 2.5f), 3, 40), dedupe: true);
        Fan(contour, n, Centroid(contour, n), r, toWindow, ToRay(color, 1f), 0);
    }
}
