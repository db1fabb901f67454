using Reversi.Engine;

namespace Reversi;

/// <summary>The board's face drawn by code: felt, grid, the four dots and the frame (its a–h and 1–8 are UI texts).</summary>
public static class BoardTexture
{
    public const int Size = 644;
    private const int Cell = 70;
    private const int Frame = 42;

    public static Texture2D Create()
    {
        var tex = new Texture2D(Size, Size, "board");
        var felt = Palette.Felt;
        var frame = Palette.BoardFrame;
        var line = Palette.FeltLine;
        int inner0 = Frame, inner1 = Frame + 8 * Cell;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool inside = x >= inner0 && x < inner1 && y >= inner0 && y < inner1;
                Color c;
                if (inside)
                {
                    // A faint vignette keeps the felt from looking flat.
                    float dx = (x - Size / 2f) / Size, dy = (y - Size / 2f) / Size;
                    float shade = 1f - 0.18f * (dx * dx + dy * dy) * 2f;
                    c = new Color(felt.R * shade, felt.G * shade, felt.B * shade);
                }
                else
                {
                    // The frame is lighter toward its upper left edge, as if lit from there.
                    float k = 1f + 0.12f * (1f - (x + y) / (2f * Size));
                    c = new Color(MathF.Min(1, frame.R * k), MathF.Min(1, frame.G * k), MathF.Min(1, frame.B * k));
                }
                tex.SetPixel(x, y, c);
            }
        }
        // Grid lines, two pixels wide, and the outer border a little stronger.
        for (int i = 0; i <= 8; i++)
        {
            int p = Frame + i * Cell;
            int w = i == 0 || i == 8 ? 3 : 2;
            for (int t = 0; t < w; t++)
            {
                int q = Math.Clamp(p - w / 2 + t, 0, Size - 1);
                for (int s = inner0; s < inner1; s++)
                {
                    tex.SetPixel(q, s, line);
                    tex.SetPixel(s, q, line);
                }
            }
        }
        // The four dots at the corners of the central 4 x 4.
        foreach (var (gx, gy) in new[] { (2, 2), (6, 2), (2, 6), (6, 6) })
            Disc(tex, Frame + gx * Cell, Frame + gy * Cell, 6.5f, line);
        tex.Apply();
        return tex;
    }

    private static void Disc(Texture2D tex, float cx, float cy, float r, Color c)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
        {
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(r - d + 0.5f, 0, 1);
                if (a <= 0) continue;
                tex.SetPixel(x, y, Color.Lerp(tex.GetPixel(x, y), c, a));
            }
        }
    }
}
