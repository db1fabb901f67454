namespace Reversi.Engine;

/// <summary>The narrow service clients the game calls; the host or a test installs them.</summary>
public sealed class ServiceRegistry
{
    public IAnalyticsClient Analytics { get; set; } = new MemoryAnalytics();
    public IRewardedAdService Ads { get; set; } = new NoAdService();
    public Localization Localization { get; set; } = new();
    public IInferenceBackend Inference { get; set; } = new OnnxInferenceBackend();

    /// <summary>
    /// Models are loaded off the frame when first needed rather than while the scene is made
    /// (the window sets it: the inference runtime is the largest library of the process, and the
    /// menu does not need it). Tests leave it off and get their models at once.
    /// </summary>
    public bool LoadModelsWhenNeeded { get; set; }
}

/// <summary>Logs an event by name; nothing is read back.</summary>
public interface IAnalyticsClient
{
    void LogEvent(string name);
}

public sealed class MemoryAnalytics : IAnalyticsClient
{
    public List<string> Events { get; } = new();
    public bool Enabled { get; set; } = true;

    public void LogEvent(string name)
    {
        if (Enabled) Events.Add(name);
    }
}

/// <summary>One rewarded ad object of an ad service, with its six events.</summary>
public interface IRewardedAd
{
    string AdUnitId { get; }
    event Action? OnAdLoaded;
    event Action<AdError>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    event Action<string, double>? OnUserEarnedReward;
    event Action? OnAdClosed;

    /// <summary>Asks for an ad; the request carries nothing.</summary>
    void LoadAd();
    bool IsLoaded();
    void Show();
}

/// <summary>Why an ad did not load; its text form is the code and message, the response record has its own.</summary>
public sealed class AdError(int code, string message, string responseInfo)
{
    public int Code { get; } = code;
    public string Message { get; } = message;

    /// <summary>The service's record of the response that failed, as text.</summary>
    public string ResponseInfo { get; } = responseInfo;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

public interface IRewardedAdService
{
    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>An ad service with no ads: every load fails.</summary>
public sealed class NoAdService : IRewardedAdService
{
    public IRewardedAd CreateRewardedAd(string adUnitId) => new NoAd(adUnitId);

    private sealed class NoAd(string id) : IRewardedAd
    {
        public string AdUnitId { get; } = id;
        public event Action? OnAdLoaded { add { } remove { } }
        public event Action<AdError>? OnAdFailedToLoad;
        public event Action? OnAdOpening { add { } remove { } }
        public event Action<string>? OnAdFailedToShow { add { } remove { } }
        public event Action<string, double>? OnUserEarnedReward { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }
        public void LoadAd() => OnAdFailedToLoad?.Invoke(new AdError(0, "No ad service.", "No response: no ad service is installed."));
        public bool IsLoaded() => false;
        public void Show() { }
    }
}

/// <summary>A language the game offers.</summary>
public sealed record Locale(string Code, string Name);

/// <summary>Available locales (English first, Japanese second), the selected one, and string tables.</summary>
public sealed class Localization
{
    private readonly Dictionary<string, Dictionary<string, string>> tables = new();
    private Locale selected;

    public Localization()
    {
        AvailableLocales = new List<Locale> { new("en", "English"), new("ja", "日本語") };
        selected = AvailableLocales[0];
    }

    public List<Locale> AvailableLocales { get; }

    public Locale SelectedLocale
    {
        get => selected;
        set
        {
            if (selected == value) return;
            selected = value;
            SelectedLocaleChanged?.Invoke(value);
        }
    }

    public event Action<Locale>? SelectedLocaleChanged;

    /// <summary>Adds or replaces the text of a key in one locale.</summary>
    public void Set(string localeCode, string key, string text)
    {
        if (!tables.TryGetValue(localeCode, out var t)) tables[localeCode] = t = new Dictionary<string, string>();
        t[key] = text;
    }

    /// <summary>Every text of every table, for a host that prepares the glyphs it will draw.</summary>
    public IEnumerable<string> AllTexts() => tables.Values.SelectMany(t => t.Values);

    /// <summary>The text of a key in the selected locale, else in English, else the key itself.</summary>
    public string Get(string key)
    {
        if (tables.TryGetValue(selected.Code, out var t) && t.TryGetValue(key, out var s)) return s;
        if (tables.TryGetValue("en", out var en) && en.TryGetValue(key, out var e)) return e;
        return key;
    }
}
