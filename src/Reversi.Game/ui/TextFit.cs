using Reversi.Engine;

namespace Reversi;

/// <summary>
/// How large a text is drawn and how wide it runs, for widgets that choose how much to show: the
/// window never draws a text smaller than its readable least, so in a small window a text takes
/// more of its box than designed.
/// </summary>
public static class TextFit
{
    /// <summary>Canvas units of the text's box to screen pixels, through every scale above it; 0 outside a canvas.</summary>
    public static float PixelsPerUnit(Transform t)
    {
        float scale = 1;
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Canvas>() is { } canvas) return scale * canvas.ScaleFactor;
            scale *= at.LocalScale.X;
        }
        return 0;
    }

    /// <summary>The font size the text is drawn at, in its own units.</summary>
    public static float DrawnSize(Text text) => DrawnSize(text.Scene, text.FontSize, PixelsPerUnit(text.Transform));

    /// <summary>The size a font of <paramref name="size"/> units is drawn at where a unit is <paramref name="ppu"/> pixels.</summary>
    public static float DrawnSize(Scene scene, float size, float ppu)
    {
        float least = scene.Platform.MinTextPixels;
        return ppu > 0 && size * ppu < least ? least / ppu : size;
    }

    /// <summary>How wide one line of this value runs in the text's box, in its own units.</summary>
    public static float Width(Text text, string value) => Width(text.Scene, value, DrawnSize(text));

    /// <summary>How wide one line of this value runs at a drawn size, in the units of that size.</summary>
    public static float Width(Scene scene, string value, float size)
    {
        if (scene.Platform.MeasureText is { } measure) return measure(value, size);
        // Before the window measures (and headless): about half the size a letter or digit, as our
        // font's run, and seven tenths for a Japanese character.
        float width = 0;
        foreach (char c in value) width += c >= 0x2E80 ? 0.7f : 0.5f;
        return width * size;
    }

    /// <summary>
    /// Whether the value, broken into lines at its box's width, fits the box's height. The lines of
    /// each paragraph are counted from its width, with a little room for the breaks between words.
    /// </summary>
    public static bool FitsBox(Text text, string value) =>
        text.Transform is not RectTransform rt || rt.RectWidth <= 0 || Height(text.Scene, value, DrawnSize(text), rt.RectWidth) <= rt.RectHeight;

    /// <summary>How tall the value runs at a drawn size, broken into lines at a width (the lines as the window spaces them).</summary>
    public static float Height(Scene scene, string value, float size, float width)
    {
        int lines = 0;
        foreach (var paragraph in value.Split('\n'))
            lines += Math.Max(1, (int)MathF.Ceiling(Width(scene, paragraph, size) * 1.1f / MathF.Max(1, width)));
        return size + (lines - 1) * size * 1.2f;
    }

    /// <summary>Whether the value fits on one line of the text's box.</summary>
    public static bool FitsOneLine(Text text, string value) =>
        text.Transform is not RectTransform rt || Width(text, value) <= rt.RectWidth;
}
