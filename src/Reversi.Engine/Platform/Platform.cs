using System.Globalization;
using System.Text;

namespace Reversi.Engine;

/// <summary>What the game asks of the machine: data folder, files, screen, language, quitting.</summary>
public sealed class Platform
{
    private string? dataPath;

    public string AppName { get; set; } = "reversi";

    /// <summary>
    /// The smallest font size the host draws, in screen pixels (0: any); a smaller text is drawn at
    /// this size, so its box must have room for it.
    /// </summary>
    public float MinTextPixels { get; set; }

    /// <summary>
    /// The width of one line of text at a font size, in the units of that size, as the host's font
    /// draws it; null where nothing is drawn (headless), and callers estimate.
    /// </summary>
    public Func<string, float, float>? MeasureText { get; set; }

    /// <summary>
    /// The persistent data folder, without a trailing separator; created on first use. A folder
    /// that cannot be made is still the answer: its files then read as missing, and the first
    /// write that fails says so.
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            var path = dataPath ?? DefaultDataPath(AppName);
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Told by the write that fails.
            }
            return path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        }
        set => dataPath = value;
    }

    /// <summary>The data folder set by the host, without creating it; null when it is the default one.</summary>
    public string? PersistentDataPathOrNull => dataPath;

    /// <summary>
    /// $XDG_DATA_HOME/app or ~/.local/share/app on Linux; the usual application data folder
    /// elsewhere. Always a full path: with no usable home, a folder in the temporary folder (see
    /// <see cref="FindDefaultDataPath"/>, which says so).
    /// </summary>
    public static string DefaultDataPath(string app) =>
        FindDefaultDataPath(app).Path ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), app + "-without-home");

    /// <summary>
    /// The default data folder, and a warning when a setting on the way to it could not be used
    /// (an XDG_DATA_HOME that is a file falls back to the home folder). Path is null when there
    /// is no usable home: a HOME that is missing, not a folder or not a full path would otherwise
    /// give a folder relative to wherever the game was started.
    /// </summary>
    public static (string? Path, string? Problem) FindDefaultDataPath(string app)
    {
        string? problem = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            {
                if (FileInTheWay(xdg) is not { } file) return (System.IO.Path.Combine(xdg, app), null);
                problem = $"XDG_DATA_HOME ({xdg}) cannot hold folders, as {file} is a file; the home folder's .local/share is used instead";
            }
            return (Home() is { } home ? System.IO.Path.Combine(home, ".local", "share", app) : null, problem);
        }
        if (OperatingSystem.IsMacOS())
            return (Home() is { } home ? System.IO.Path.Combine(home, "Library", "Application Support", app) : null, null);
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return (System.IO.Path.IsPathRooted(appData) ? System.IO.Path.Combine(appData, app) : null, null);
    }

    /// <summary>The user's home folder when it is a full path to a folder that is there; else null.</summary>
    private static string? Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(home) && System.IO.Path.IsPathRooted(home) && Directory.Exists(home) ? home : null;
    }

    /// <summary>The file that stands where a folder on the way to <paramref name="path"/> should be, or null.</summary>
    private static string? FileInTheWay(string path)
    {
        for (var p = System.IO.Path.GetFullPath(path); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Whole-file reading and writing of the data files; a test puts in one that fails.</summary>
    public DataFiles Files { get; set; } = DataFiles.System;

    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Writes the whole file safely; see <see cref="DataFiles.Write"/>.</summary>
    public static void WriteAllText(string path, string content) => DataFiles.System.Write(path, content);

    /// <summary>The clipboard for copied text; the process's own unless the host puts in the system's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Screen size in pixels: the area the scene is drawn in (the portrait area of a letterboxed window).</summary>
    public float ScreenWidth { get; set; } = 1080;
    public float ScreenHeight { get; set; } = 1920;

    /// <summary>The whole window in pixels, whatever its shape; the screen is the part of it the scene gets.</summary>
    public float WindowWidth { get; set; } = 1080;
    public float WindowHeight { get; set; } = 1920;

    /// <summary>
    /// Set by a scene that lays itself out for any shape (a landscape arrangement for wide windows):
    /// the host then gives it the whole window as its screen instead of a portrait area between bars.
    /// </summary>
    public bool FillsWindow { get; set; }

    /// <summary>The part of the screen not covered by notches or bars, in pixels (origin lower left).</summary>
    public Rect? SafeAreaOverride { get; set; }
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Two-letter language of the user, for example "en" or "ja".</summary>
    public string SystemLanguage { get; set; } = DetectLanguage();

    /// <summary>The system language by its English name ("English", "Japanese", ...; "Unknown" when not known).</summary>
    public string SystemLanguageName => LanguageName(SystemLanguage);

    /// <summary>The English name of a language given by its code ("ja", "ja-JP" or "ja_JP.UTF-8" is "Japanese"), from the system's culture data.</summary>
    public static string LanguageName(string? code)
    {
        var culture = Culture(code);
        return culture is null ? "Unknown" : culture.EnglishName;
    }

    /// <summary>The neutral culture of a language code, or null when the code names no language.</summary>
    public static CultureInfo? Culture(string? code)
    {
        var lang = (code ?? "").Split('-', '_', '.', '@')[0].ToLowerInvariant();
        if (lang.Length is < 2 or > 3) return null;
        try
        {
            var culture = CultureInfo.GetCultureInfo(lang);
            // Without culture data a made-up code comes back as a culture of its own with no real name.
            return culture.ThreeLetterISOLanguageName.Length == 0 || culture.EnglishName.StartsWith("Unknown", StringComparison.Ordinal)
                || culture.EnglishName == lang ? null : culture;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;

    public void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>LC_ALL, then LANG, then the process's UI culture.</summary>
    public static string DetectLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            var lang = v.Split('_', '.', '@')[0].ToLowerInvariant();
            if (lang is "c" or "posix") continue;
            return lang;
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return culture == "iv" ? "en" : culture;
    }
}
