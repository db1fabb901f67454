using Reversi.Engine;

namespace Reversi;

/// <summary>The figures' visor drawn by code: two round glowing eyes, and the same visor with the eyes shut as two curves.</summary>
public static class EyeTextures
{
    public static (Texture2D Open, Texture2D Closed) Create(bool teacher)
    {
        const int W = 96, H = 48;
        var visor = Palette.Visor;
        var glow = teacher ? Palette.TeacherEyes : Palette.RobotEyes;
        var open = new Texture2D(W, H, "eyes-open");
        var closed = new Texture2D(W, H, "eyes-closed");
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                // Rounded visor corners: outside them the texture is clear, so the head shows.
                bool inVisor = InRounded(x, y, W, H, 14);
                var bg = inVisor ? visor : Color.Clear;
                var o = bg;
                var c = bg;
                foreach (int cx in new[] { 28, 68 })
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - 24;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d <= 12) o = glow;
                    if (d <= 12 && dx > -7 && dx < -1 && dy > -7 && dy < -1) o = Color.White;
                    // Closed: a gentle downward curve, three pixels thick.
                    float curve = 24 + dx * dx / 40f;
                    if (MathF.Abs(dx) <= 12 && MathF.Abs(y + 0.5f - curve) <= 1.6f) c = glow;
                }
                open.SetPixel(x, y, o);
                closed.SetPixel(x, y, c);
            }
        }
        open.Apply();
        closed.Apply();
        return (open, closed);
    }

    private static bool InRounded(int x, int y, int w, int h, int r)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
        float dx = px - cx, dy = py - cy;
        return dx * dx + dy * dy <= r * r;
    }
}
