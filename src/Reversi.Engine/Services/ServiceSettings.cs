using System.Text.Json;
using System.Text.Json.Serialization;

namespace Reversi.Engine;

/// <summary>
/// Settings of the local ad and analytics services, read from "services.json" in the data
/// folder. A missing file is written with the defaults so a player can find and edit it; a file
/// that cannot be read leaves the defaults in force and is not overwritten.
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
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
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
    public static ServiceSettings Load(string dataFolder, Log? log = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            var defaults = new ServiceSettings();
            try
            {
                Platform.WriteAllText(path, defaults.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Could not write {path}: {e.Message}");
            }
            return defaults;
        }
        try
        {
            var read = JsonSerializer.Deserialize<ServiceSettings>(Platform.ReadAllText(path), JsonOptions) ?? new ServiceSettings();
            return read.Sanitized();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Warning($"Could not read {path}, using the default service settings: {e.Message}");
            return new ServiceSettings();
        }
    }

    /// <summary>
    /// Installs the desktop's own services in a scene, configured by the settings file of its
    /// data folder: the analytics file and the house ad. Call before building the scene.
    /// </summary>
    public static ServiceSettings InstallLocalServices(Scene scene)
    {
        var folder = scene.Platform.PersistentDataPath;
        var settings = Load(folder, scene.Log);
        scene.Services.Analytics = MakeAnalytics(folder, scene.Log, settings.Analytics);
        scene.Services.Ads = new HouseAdService(scene, settings);
        return settings;
    }

    private static FileAnalytics MakeAnalytics(string folder, Log log, bool enabled)
    {
        var analytics = FileAnalytics.InFolder(folder, log);
        analytics.Enabled = enabled;
        return analytics;
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions) + "\n";

    private ServiceSettings Sanitized()
    {
        if (string.IsNullOrWhiteSpace(AdUnitId)) AdUnitId = DefaultAdUnitId;
        AdLoadSeconds = float.IsFinite(AdLoadSeconds) ? Math.Clamp(AdLoadSeconds, 0f, 60f) : 1.5f;
        AdCountdownSeconds = float.IsFinite(AdCountdownSeconds) ? Math.Clamp(AdCountdownSeconds, 0f, 60f) : 5f;
        return this;
    }
}
