using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Reversi.Engine.Texture2D;
using RayTexture = Raylib_cs.Texture2D;

namespace Reversi.Desktop;

/// <summary>GPU copies of the engine's code-made textures, uploaded again only when their version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RayTexture Texture;
        public int Version = -1;
        public byte[] Bytes = [];
    }

    private readonly ConditionalWeakTable<EngineTexture, Entry> entries = new();
    private readonly List<(WeakReference<EngineTexture> Owner, Entry Entry)> all = new();
    private int frames;

    public RayTexture Get(EngineTexture tex)
    {
        if (!entries.TryGetValue(tex, out var e))
        {
            e = new Entry();
            entries.Add(tex, e);
            all.Add((new WeakReference<EngineTexture>(tex), e));
        }
        if (e.Version != tex.Version) Upload(tex, e);
        return e.Texture;
    }

    private static unsafe void Upload(EngineTexture tex, Entry e)
    {
        int n = tex.Width * tex.Height;
        if (e.Bytes.Length != n * 4) e.Bytes = new byte[n * 4];
        var px = tex.Pixels;
        for (int i = 0; i < n; i++)
        {
            var c = px[i];
            e.Bytes[i * 4] = ToByte(c.R);
            e.Bytes[i * 4 + 1] = ToByte(c.G);
            e.Bytes[i * 4 + 2] = ToByte(c.B);
            e.Bytes[i * 4 + 3] = ToByte(c.A);
        }
        if (e.Texture.Id == 0 || e.Texture.Width != tex.Width || e.Texture.Height != tex.Height)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            fixed (byte* p = e.Bytes)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
        }
        else
        {
            fixed (byte* p = e.Bytes) Raylib.UpdateTexture(e.Texture, p);
        }
        e.Version = tex.Version;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Once every few seconds, frees the GPU copies of textures the game no longer holds.</summary>
    public void EndFrame()
    {
        if (++frames % 300 != 0) return;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Owner.TryGetTarget(out _)) continue;
            if (all[i].Entry.Texture.Id != 0) Raylib.UnloadTexture(all[i].Entry.Texture);
            all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in all)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        all.Clear();
    }
}
