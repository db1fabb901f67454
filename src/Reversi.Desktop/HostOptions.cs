using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Reversi.Desktop.Commands;

namespace Reversi.Desktop;

/// <summary>
/// The window's command-line options. To add one: a property here, its option in
/// <see cref="AddTo"/> and its reading in <see cref="From"/>.
/// </summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>The size came from --window: it is used as it is, not fitted to the monitor or taken from the last run.</summary>
    public bool WindowSizeGiven { get; set; }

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

    /// <summary>
    /// Every frame advances the game by 1/60 s whatever the wall time, so a check run shows the
    /// same frames on a busy machine as on a free one. On by itself for --frames and --screenshot.
    /// </summary>
    public bool FixedStep { get; set; }

    /// <summary>Write every log line to the log file, the search's too (the default keeps information and above).</summary>
    public bool Verbose { get; set; }

    /// <summary>Objects to click, by name, at frames (for screenshots of screens reached by clicking).</summary>
    public List<(string Name, int Frame)> Clicks { get; } = new();

    /// <summary>Adds the window's options to the command that runs the window.</summary>
    internal static void AddTo(Command command)
    {
        command.Options.Add(new Option<string?>("--data-dir")
        {
            HelpName = "DIR",
            Description = "folder for progress, settings and the log",
            CustomParser = r => CheckedPath(r, "--data-dir", "a folder", DataDirProblem),
        });
        command.Options.Add(OptionValues.OptionalInt("--seed", "N", "seed of the game's random numbers"));
        command.Options.Add(new Option<(int W, int H)?>("--window")
        {
            HelpName = "WxH",
            Description = "window size in pixels (default: the largest portrait window that fits the monitor, or the size the last run left)",
            CustomParser = ParseSize,
        });
        command.Options.Add(OptionValues.OptionalInt("--frames", "N", "quit after N frames", min: 1));
        command.Options.Add(new Option<string?>("--screenshot")
        {
            HelpName = "FILE",
            Description = "write a PNG of the last frame",
            CustomParser = r => CheckedPath(r, "--screenshot", "a file name", ScreenshotProblem),
        });
        command.Options.Add(OptionValues.OneOf("--scene", "NAME", "scene to show: game, play (a game the computer plays against itself), play-master (the same against Master), "
            + "slides (the screens sliding in turn), soak (ten quick games in a row, with memory figures), and the fixed check scenes smoke, howto, popup, gameover, housead", [.. SceneCatalog.Names], "game"));
        command.Options.Add(OptionValues.OneOf("--lang", "en|ja", "language to start in, instead of the system's", ["en", "ja"], null));
        command.Options.Add(new Option<List<(string Name, int Frame)>>("--click")
        {
            HelpName = "NAME[@FRAME]",
            Description = "click an object by name at a frame (repeatable; 30 frames apart by default), e.g. --click AI_easy",
            CustomParser = ParseClicks,
        });
        command.Options.Add(new Option<bool>("--stats") { Description = "print startup and frame times when the window closes" });
        command.Options.Add(new Option<bool>("--fixed-step") { Description = "advance the game 1/60 s per frame whatever the wall time (on for --frames and --screenshot)" });
        command.Options.Add(new Option<bool>("--verbose") { Description = "write every log line to the log file, the search's too" });
    }

    /// <summary>The window's options from a parsed line without errors.</summary>
    internal static HostOptions From(ParseResult r)
    {
        var o = new HostOptions
        {
            DataDir = r.GetValue<string?>("--data-dir"),
            Seed = r.GetValue<int?>("--seed"),
            Frames = r.GetValue<int?>("--frames"),
            Screenshot = r.GetValue<string?>("--screenshot"),
            SceneName = r.GetValue<string>("--scene") ?? "game",
            Language = r.GetValue<string?>("--lang"),
            Stats = r.GetValue<bool>("--stats"),
            Verbose = r.GetValue<bool>("--verbose"),
        };
        o.FixedStep = r.GetValue<bool>("--fixed-step") || o.Frames is not null || o.Screenshot is not null;
        if (r.GetValue<(int, int)?>("--window") is { } size)
        {
            (o.WindowWidth, o.WindowHeight) = size;
            o.WindowSizeGiven = true;
        }
        if (r.GetValue<List<(string, int)>>("--click") is { } clicks) o.Clicks.AddRange(clicks);
        return o;
    }

    /// <summary>Reads the window's options; throws <see cref="OptionException"/> with the first problem.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var r = ReversiCommandLine.Parse(args);
        if (r.Errors.Count > 0) throw new OptionException(r.Errors[0].Message);
        return From(r);
    }

    private static string? CheckedPath(ArgumentResult r, string name, string what, Func<string, string?> more)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if ((OptionValues.CheckPath(name, text, what) ?? more(text)) is { } problem)
        {
            r.AddError(problem);
            return null;
        }
        return text;
    }

    private static string? DataDirProblem(string text) =>
        File.Exists(text) ? $"--data-dir: '{OptionValues.Cut(text)}' is a file, not a folder" : null;

    /// <summary>A screenshot must be a PNG in a folder we can write, found out before the frames run.</summary>
    private static string? ScreenshotProblem(string text)
    {
        var full = Path.GetFullPath(text);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot needs a file name ending in .png, not '{OptionValues.Cut(text)}'";
        if (Directory.Exists(full)) return $"--screenshot: '{OptionValues.Cut(text)}' is a folder";
        // Found out now rather than after the frames: the file system takes names of 255 bytes at most.
        if (full.Split(Path.DirectorySeparatorChar).Any(part => System.Text.Encoding.UTF8.GetByteCount(part) > 255))
            return $"--screenshot: '{OptionValues.Cut(text)}' has a name too long for the file system";
        // The folder is made when the shot is written; the nearest folder that exists must take files.
        var dir = Path.GetDirectoryName(full);
        while (dir is not null && !Directory.Exists(dir))
        {
            if (File.Exists(dir)) return $"--screenshot: '{OptionValues.Cut(dir)}' is a file, not a folder";
            dir = Path.GetDirectoryName(dir);
        }
        if (dir is null) return $"--screenshot: no folder to write '{OptionValues.Cut(text)}' in";
        var probe = Path.Combine(dir, ".reversi-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot: cannot write in the folder '{OptionValues.Cut(dir)}'";
        }
    }

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 90 && h >= 160 && w <= 16384 && h <= 16384)
            return (w, h);
        r.AddError($"--window needs WIDTHxHEIGHT of at least 90x160, for example 540x960, not '{OptionValues.Cut(v)}'");
        return null;
    }

    /// <summary>Every --click in order: "NAME" comes 30 frames after the click before (the first at frame 10).</summary>
    private static List<(string, int)> ParseClicks(ArgumentResult r)
    {
        var clicks = new List<(string, int)>();
        foreach (var token in r.Tokens)
        {
            var value = token.Value;
            int at = value.LastIndexOf('@');
            string name = at >= 0 ? value[..at] : value;
            int frame = clicks.Count == 0 ? 10 : clicks[^1].Item2 + 30;
            if (name.Length == 0)
            {
                r.AddError($"--click needs the name of an object, as NAME or NAME@FRAME, not '{OptionValues.Cut(value)}'");
                break;
            }
            if (at >= 0 && !int.TryParse(value[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out frame))
            {
                r.AddError($"--click: the frame after '@' must be a whole number of at least 0, not '{OptionValues.Cut(value[(at + 1)..])}'");
                break;
            }
            clicks.Add((name, frame));
        }
        return clicks;
    }
}

public sealed class OptionException(string message) : Exception(message);
