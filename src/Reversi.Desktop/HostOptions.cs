using System.Globalization;
using System.Text;

namespace Reversi.Desktop;

/// <summary>The window's command-line options. To add one: a property here and a row in <see cref="Table"/>.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>Quit after this many frames (for checks and benchmarks).</summary>
    public int? Frames { get; set; }

    /// <summary>PNG written after the last frame is drawn.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Which scene to show: "game" or a named check scene.</summary>
    public string SceneName { get; set; } = "game";

    /// <summary>Print frame-time figures to standard output when the window closes.</summary>
    public bool Stats { get; set; }

    /// <summary>Language to start in ("en" or "ja") instead of the system's.</summary>
    public string? Language { get; set; }

    public bool Help { get; set; }

    /// <summary>Objects to click, by name, at frames (for screenshots of screens reached by clicking).</summary>
    public List<(string Name, int Frame)> Clicks { get; } = new();

    private sealed record Option(string Name, string? Value, string Description, Action<HostOptions, string> Apply);

    private static readonly Option[] Table =
    [
        new("--data-dir", "DIR", "folder for progress, settings and the log", (o, v) => o.DataDir = v),
        new("--seed", "N", "seed of the game's random numbers", (o, v) => o.Seed = ParseInt("--seed", v, int.MinValue)),
        new("--window", "WxH", "window size in pixels (default 540x960)", (o, v) => (o.WindowWidth, o.WindowHeight) = ParseSize(v)),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = ParseInt("--frames", v, 1)),
        new("--screenshot", "FILE", "write a PNG of the last frame", (o, v) => o.Screenshot = v),
        new("--scene", "NAME", "scene to show: " + string.Join(", ", SceneCatalog.Names), (o, v) => o.SceneName = SceneCatalog.Has(v) ? v : throw new OptionException($"unknown scene '{v}' (known: {string.Join(", ", SceneCatalog.Names)})")),
        new("--lang", "en|ja", "language to start in, instead of the system's", (o, v) => o.Language = v is "en" or "ja" ? v : throw new OptionException($"unknown language '{v}' (known: en, ja)")),
        new("--click", "NAME[@FRAME]", "click an object by name (repeatable; default 30 frames apart)", (o, v) => o.Clicks.Add(ScriptedClicks.Parse(v, o.Clicks))),
        new("--stats", null, "print startup and frame times when the window closes", (o, _) => o.Stats = true),
        new("--help", null, "show this help", (o, _) => o.Help = true),
    ];

    /// <summary>Reads the options; throws <see cref="OptionException"/> with a message for the user.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "-h") arg = "--help";
            string name = arg, value = "";
            bool inline = false;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
                inline = true;
            }
            var opt = Array.Find(Table, t => t.Name == name) ?? throw new OptionException($"unknown option '{arg}'");
            if (opt.Value is not null && !inline)
            {
                if (i + 1 >= args.Count) throw new OptionException($"{name} needs a value ({opt.Value})");
                value = args[++i];
            }
            opt.Apply(o, value);
        }
        return o;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: reversi [options]          play in a window");
        sb.AppendLine("       reversi match [options]    headless games between two levels");
        sb.AppendLine("       reversi engine [options]   an NBoard engine on standard input and output");
        sb.AppendLine();
        sb.AppendLine("options:");
        foreach (var t in Table)
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {(t.Name + (t.Value is null ? "" : " " + t.Value)),-22} {t.Description}");
        return sb.ToString();
    }

    private static int ParseInt(string name, string v, int min) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new OptionException($"{name} needs a whole number{(min > int.MinValue ? FormattableString.Invariant($" of at least {min}") : "")}, not '{v}'");

    private static (int, int) ParseSize(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 90 && h >= 160 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new OptionException($"--window needs WIDTHxHEIGHT of at least 90x160, for example 540x960, not '{v}'");
    }
}

public sealed class OptionException(string message) : Exception(message);
