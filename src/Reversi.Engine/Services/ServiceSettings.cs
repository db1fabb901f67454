using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Reversi.Engine;

/// <summary>
/// Settings of the local ad and analytics services, read from "services.json" in the data
/// folder. A missing file is written with the defaults so a player can find and edit it; a file
/// that cannot be read leaves the defaults in force and is not overwritten. Each setting is read
/// on its own: a bad value, an unknown key or a slip in the JSON costs only what it touches, each
/// named in one warning, so a player's <c>"analytics": false</c> survives a typo elsewhere in the
/// file. Keys match whatever their case.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>Our own rewarded ad unit; the house ad shows it in its corner.</summary>
    public const string DefaultAdUnitId = "house/reversi-rewarded-01";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>The rewarded ad unit identifier the ad wrapper asks for.</summary>
    public string AdUnitId { get; set; } = DefaultAdUnitId;

    /// <summary>Simulated time an ad takes to load, in seconds.</summary>
    public float AdLoadSeconds { get; set; } = 1.5f;

    /// <summary>How long the ad runs before it pays its reward and can be closed, in seconds.</summary>
    public float AdCountdownSeconds { get; set; } = 5f;

    /// <summary>Every load fails (to see the no-ad path).</summary>
    public bool AdFailToLoad { get; set; }

    /// <summary>Every show fails (to see the failed-to-show path).</summary>
    public bool AdFailToShow { get; set; }

    /// <summary>Analytics events go to the local file; false drops them.</summary>
    public bool Analytics { get; set; } = true;

    /// <summary>Reads the settings file of a data folder; see the class summary for the fallbacks.</summary>
    public static ServiceSettings Load(string dataFolder, Log? log = null, DataFiles? files = null)
    {
        files ??= DataFiles.System;
        var path = Path.Combine(dataFolder, FileName);
        var read = files.Read(path, DataFiles.DocumentLimit);
        if (read.Status == DataFileStatus.Missing)
        {
            var defaults = new ServiceSettings();
            try
            {
                files.Write(path, defaults.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Could not write {path}: {e.Message}");
            }
            return defaults;
        }
        if (!read.IsRead)
        {
            log?.Warning($"Could not read {path} ({read.Problem}), using the default service settings; the file is left as it is.");
            return new ServiceSettings();
        }
        return Parse(read.Text, path, log);
    }

    /// <summary>The settings a document holds, each one read on its own; <paramref name="path"/> names it in warnings.</summary>
    public static ServiceSettings Parse(string json, string path, Log? log = null)
    {
        var settings = new ServiceSettings();
        var report = new Report(path);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            log?.Warning($"{path} is not valid JSON ({e.Message}); the settings that can still be made out are used, the others keep their defaults.");
            foreach (var (key, value) in LooseSettings(json)) settings.ApplyRaw(key, value, report);
            report.Tell(log);
            return settings;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warning($"{path} holds no {{ ... }} of settings, using the default service settings.");
                return settings;
            }
            foreach (var p in doc.RootElement.EnumerateObject()) settings.Apply(p.Name, p.Value, report, null);
        }
        report.Tell(log);
        return settings;
    }

    /// <summary>
    /// The "key: value" pairs of a document that is not valid JSON, in one pass: the key a word
    /// (letters, digits, '_' and '-', starting with a letter or '_') with or without its quotes,
    /// the value a quoted text or whatever runs to the next comma, brace or line break. A pass
    /// that never looks back keeps a damaged file of any size quick to read.
    /// </summary>
    internal static IEnumerable<(string Key, string Value)> LooseSettings(string text)
    {
        int n = text.Length, i = 0;
        while (i < n)
        {
            if (!IsKeyChar(text[i]))
            {
                i++;
                continue;
            }
            int run = i, end = i;
            while (end < n && IsKeyChar(text[end])) end++;
            i = end;
            if (KeyStart(text, run, end) is not { } start) continue;
            int colon = end;
            if (colon < n && text[colon] == '"') colon++;
            while (colon < n && text[colon] is ' ' or '\t') colon++;
            if (colon >= n || text[colon] != ':') continue;
            int from = colon + 1;
            while (from < n && text[from] is ' ' or '\t') from++;
            int to = from;
            if (to < n && text[to] == '"')
            {
                to++;
                while (to < n && text[to] is not ('"' or '\r' or '\n'))
                {
                    if (text[to] == '\\')
                    {
                        if (to + 1 >= n || text[to + 1] == '\n') break;
                        to++;
                    }
                    to++;
                }
                if (to < n && text[to] == '"') to++;
            }
            else
            {
                while (to < n && text[to] is not (',' or '}' or '\r' or '\n')) to++;
            }
            yield return (text[start..end], text[from..to]);
            i = to;
        }
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    private static bool IsKeyChar(char c) => IsWordChar(c) || c == '-';

    private static bool IsKeyFirst(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or '_';

    /// <summary>
    /// Where the key in the run of key characters [run, end) begins: at the run's start when that
    /// is a letter not glued to a word or a stray quote, else just after the first '-' before a letter.
    /// </summary>
    private static int? KeyStart(string text, int run, int end)
    {
        if (IsKeyFirst(text[run]))
        {
            if (run == 0 || (!IsWordChar(text[run - 1]) && text[run - 1] != '"')) return run;
            if (text[run - 1] == '"' && (run == 1 || (!IsWordChar(text[run - 2]) && text[run - 2] != '"'))) return run;
        }
        for (int k = run + 1; k < end; k++)
            if (text[k - 1] == '-' && IsKeyFirst(text[k])) return k;
        return null;
    }

    /// <summary>
    /// The warnings of one file, gathered so that a file of thousands of unknown keys or bad
    /// values costs a line or two, not a line each (which would push the run's log past its cap).
    /// </summary>
    private sealed class Report(string path)
    {
        private const int Shown = 5;
        private readonly List<string> unknown = [];
        private readonly List<string> problems = [];
        private int unknownCount;

        public void Unknown(string key)
        {
            unknownCount++;
            if (unknown.Count < Shown && !unknown.Contains(key, StringComparer.OrdinalIgnoreCase)) unknown.Add(key);
        }

        public void Problem(string line) => problems.Add(line);

        public void Tell(Log? log)
        {
            if (log is null) return;
            var known = string.Join(", ", Known.Select(k => k.Key));
            if (unknownCount == 1) log.Warning($"{path}: the setting \"{unknown[0]}\" is not known and is ignored (known: {known}).");
            else if (unknownCount > 1)
                log.Warning(string.Create(CultureInfo.InvariantCulture, $"{path}: {unknownCount} settings are not known and are ignored, among them {string.Join(", ", unknown.Select(k => "\"" + Shorten(k) + "\""))} (known: {known})."));
            if (problems.Count <= 3)
            {
                foreach (var line in problems) log.Warning($"{path}: {line}.");
                return;
            }
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"{path}: {problems.Count} settings have values that cannot be used and keep their defaults, the first: {string.Join("; ", problems.Take(3))}."));
        }
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "..." : text;

    /// <summary>Sets one setting from a value, or says what is wrong with it.</summary>
    private delegate string? Setter(ServiceSettings s, JsonElement value);

    private static readonly (string Key, Setter Set)[] Known =
    [
        ("adUnitId", (s, v) =>
        {
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) return "is not a text; the default " + DefaultAdUnitId + " is used";
            s.AdUnitId = v.GetString()!;
            return null;
        }),
        ("adLoadSeconds", (s, v) => Seconds(v, 1.5f, x => s.AdLoadSeconds = x)),
        ("adCountdownSeconds", (s, v) => Seconds(v, 5f, x => s.AdCountdownSeconds = x)),
        ("adFailToLoad", (s, v) => Flag(v, x => s.AdFailToLoad = x) ? null : "is neither true nor false; the default false is used"),
        ("adFailToShow", (s, v) => Flag(v, x => s.AdFailToShow = x) ? null : "is neither true nor false; the default false is used"),
        // Only a player who wants analytics off touches this one: a value that cannot be read switches them off.
        ("analytics", (s, v) =>
        {
            if (Flag(v, x => s.Analytics = x)) return null;
            s.Analytics = false;
            return "is neither true nor false; analytics are off";
        }),
    ];

    private static string? Seconds(JsonElement v, float fallback, Action<float> set)
    {
        float x = float.NaN;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var n)) x = n;
        else if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) x = t;
        if (!float.IsFinite(x))
        {
            set(fallback);
            return "is not a number of seconds; the default " + fallback.ToString(CultureInfo.InvariantCulture) + " is used";
        }
        var clamped = Math.Clamp(x, 0f, 60f);
        set(clamped);
        return clamped == x ? null : "is outside 0 to 60 seconds; " + clamped.ToString(CultureInfo.InvariantCulture) + " is used";
    }

    private static bool Flag(JsonElement v, Action<bool> set)
    {
        bool? b = v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString()?.Trim(), out var t) => t,
            _ => null,
        };
        if (b is { } value) set(value);
        return b is not null;
    }

    private void ApplyRaw(string key, string raw, Report report)
    {
        JsonDocument? value = null;
        try
        {
            value = JsonDocument.Parse(raw.Trim());
        }
        catch (JsonException)
        {
            // Not a value at all: the setter names the setting as wrong.
        }
        using (value) Apply(key, value?.RootElement ?? default, report, raw);
    }

    private void Apply(string key, JsonElement value, Report report, string? raw)
    {
        var known = Array.Find(Known, k => string.Equals(k.Key, key, StringComparison.OrdinalIgnoreCase));
        if (known.Key is null)
        {
            report.Unknown(key);
            return;
        }
        if (known.Set(this, value) is not { } problem) return;
        report.Problem($"the setting \"{known.Key}\" ({Shorten((raw ?? value.GetRawText()).Trim())}) {problem}");
    }

    /// <summary>
    /// Installs the desktop's own services in a scene, configured by the settings file of its
    /// data folder: the analytics file and the house ad. Call before building the scene.
    /// </summary>
    public static ServiceSettings InstallLocalServices(Scene scene)
    {
        var folder = scene.Platform.PersistentDataPath;
        var settings = Load(folder, scene.Log, scene.Platform.Files);
        scene.Services.Analytics = MakeAnalytics(folder, scene.Log, settings.Analytics, scene.Platform.Files);
        scene.Services.Ads = new HouseAdService(scene, settings);
        return settings;
    }

    private static FileAnalytics MakeAnalytics(string folder, Log log, bool enabled, DataFiles files)
    {
        var analytics = FileAnalytics.InFolder(folder, log, files);
        analytics.Enabled = enabled;
        return analytics;
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions) + "\n";
}
