using Reversi.Engine;

namespace Reversi;

/// <summary>The board's face drawn by code: felt, grid, the four dots, a frame with a–h and 1–8.</summary>
public static class BoardTexture
{
    public const int Size = 644;
    private const int Cell = 70;
    private const int Frame = 42;

    private static readonly Dictionary<char, string[]> Font = new()
    {
        ['a'] = new[] { ".....", ".....", ".###.", "....#", ".####", "#...#", ".####" },
        ['b'] = new[] { "#....", "#....", "####.", "#...#", "#...#", "#...#", "####." },
        ['c'] = new[] { ".....", ".....", ".####", "#....", "#....", "#....", ".####" },
        ['d'] = new[] { "....#", "....#", ".####", "#...#", "#...#", "#...#", ".####" },
        ['e'] = new[] { ".....", ".....", ".###.", "#...#", "#####", "#....", ".###." },
        ['f'] = new[] { "..##.", ".#...", ".#...", "####.", ".#...", ".#...", ".#..." },
        ['g'] = new[] { ".....", ".####", "#...#", "#...#", ".####", "....#", ".###." },
        ['h'] = new[] { "#....", "#....", "####.", "#...#", "#...#", "#...#", "#...#" },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
    };

    public static Texture2D Create()
    {
        var tex = new Texture2D(Size, Size, "board");
        var felt = BoardScene.Felt;
        var frame = BoardScene.FrameColor;
        var line = BoardScene.FeltLine;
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
        // a–h along the top edge, 1–8 down the left edge.
        const int scale = 3;
        for (int i = 0; i < 8; i++)
        {
            int cx = Frame + i * Cell + Cell / 2;
            Glyph(tex, "abcdefgh"[i], cx - 5 * scale / 2, Frame / 2 - 7 * scale / 2, scale, BoardScene.CountInk);
            int cy = Frame + i * Cell + Cell / 2;
            Glyph(tex, "12345678"[i], Frame / 2 - 5 * scale / 2, cy - 7 * scale / 2, scale, BoardScene.CountInk);
        }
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

    private static void Glyph(Texture2D tex, char ch, int left, int top, int scale, Color c)
    {
        var rows = Font[ch];
        for (int gy = 0; gy < rows.Length; gy++)
            for (int gx = 0; gx < rows[gy].Length; gx++)
                if (rows[gy][gx] == '#')
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                            tex.SetPixel(left + gx * scale + sx, top + gy * scale + sy, Color.Lerp(tex.GetPixel(left + gx * scale + sx, top + gy * scale + sy), c, 0.85f));
    }
}
