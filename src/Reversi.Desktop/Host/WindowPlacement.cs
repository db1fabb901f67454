using System.Globalization;
using System.Text.Json;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// Where the window goes: the first size fits the monitor keeping the layout's portrait shape,
/// and the size, position and maximised state of the last run are kept in "window.json" in the
/// data folder (written whole, so a crash never leaves half a file). A maximised window also
/// keeps its last normal place ("normal"), so that un-maximising after a restart goes back to
/// it; a file without it (from an earlier version) still opens as it says.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized, WindowGeometry? Normal = null)
{
    public const string FileName = "window.json";

    // Room left for panels, docks and the title bar: no desktop gives a window the whole monitor.
    private const float WorkAreaShare = 0.88f;

    /// <summary>The largest window of the portrait reference shape (9:16) that fits the monitor's likely work area, at most the default size.</summary>
    public static (int Width, int Height) FirstSize(int monitorWidth, int monitorHeight, int defaultWidth, int defaultHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (defaultWidth, defaultHeight);
        float aspect = defaultWidth / (float)defaultHeight;
        int h = Math.Min(defaultHeight, (int)(monitorHeight * WorkAreaShare));
        int w = (int)MathF.Round(h * aspect);
        int maxW = (int)(monitorWidth * WorkAreaShare);
        if (w > maxW)
        {
            w = maxW;
            h = (int)MathF.Round(w / aspect);
        }
        return (Math.Max(w, 90), Math.Max(h, 160));
    }

    /// <summary>The saved placement, or null when there is none or it does not fit this monitor any more.</summary>
    public static WindowPlacement? Load(string dataDir, int monitorX, int monitorY, int monitorWidth, int monitorHeight, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // Read as a data file, so a pipe in its place cannot hold the window back.
            var read = DataFiles.System.Read(path, 4096);
            if (read.Status is DataFileStatus.Missing or DataFileStatus.TooLarge) return null;
            if (!read.IsRead) throw new IOException(read.Problem);
            using var doc = JsonDocument.Parse(read.Text);
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(),
                r.TryGetProperty("maximized", out var m) && m.ValueKind == JsonValueKind.True);
            // The normal place is a help, not a need: one that is unreadable or off this monitor is dropped alone.
            if (p.Maximized && r.TryGetProperty("normal", out var n) && n.ValueKind == JsonValueKind.Object
                && Int(n, "x", out int x) && Int(n, "y", out int y) && Int(n, "width", out int w) && Int(n, "height", out int h)
                && Fits(new WindowGeometry(x, y, w, h), monitorX, monitorY, monitorWidth, monitorHeight))
                p = p with { Normal = new WindowGeometry(x, y, w, h) };
            return Fits(p.Geometry, monitorX, monitorY, monitorWidth, monitorHeight) ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.Warning($"The window's place in {path} could not be read ({e.Message}); the window opens at its first size.");
            return null;
        }
    }

    private static bool Int(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public WindowGeometry Geometry => new(X, Y, Width, Height);

    /// <summary>Where the window is placed before it is maximised: its normal place, which un-maximising returns to.</summary>
    public WindowGeometry Opening => Maximized && Normal is { } n ? n : Geometry;

    // A window from a larger or another monitor is not brought back off screen.
    private static bool Fits(WindowGeometry g, int monitorX, int monitorY, int monitorWidth, int monitorHeight) =>
        g.Width >= 90 && g.Height >= 160 && g.Width <= monitorWidth && g.Height <= monitorHeight
        && g.X >= monitorX - g.Width / 2 && g.Y >= monitorY && g.X + g.Width / 2 <= monitorX + monitorWidth && g.Y + 40 <= monitorY + monitorHeight;

    public void Save(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        var normal = Maximized && Normal is { } n
            ? string.Create(CultureInfo.InvariantCulture, $", \"normal\": {{ \"x\": {n.X}, \"y\": {n.Y}, \"width\": {n.Width}, \"height\": {n.Height} }}")
            : "";
        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"maximized\": {(Maximized ? "true" : "false")}{normal} }}\n");
        try
        {
            Platform.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's place could not be kept in {path} ({e.Message}).");
        }
    }
}

/// <summary>A window's place and size on the desktop, in screen pixels.</summary>
internal readonly record struct WindowGeometry(int X, int Y, int Width, int Height);
