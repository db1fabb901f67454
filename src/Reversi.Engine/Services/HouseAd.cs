using System.Collections;

namespace Reversi.Engine;

/// <summary>
/// Draws a house ad over the whole window. The service hands it one showing at a time; the
/// display calls <see cref="HouseAdShowing.CountdownCompleted"/> when the player has watched it
/// and <see cref="HouseAdShowing.Close"/> when the player closes it.
/// </summary>
public interface IHouseAdDisplay
{
    /// <summary>Starts covering the window; false when the ad cannot be shown now.</summary>
    bool Present(HouseAdShowing showing);
}

/// <summary>One showing of a house ad: what to show and how the display reports back.</summary>
public sealed class HouseAdShowing
{
    private readonly Action rewarded;
    private readonly Action closed;

    internal HouseAdShowing(string adUnitId, float countdownSeconds, Action rewarded, Action closed)
    {
        AdUnitId = adUnitId;
        CountdownSeconds = countdownSeconds;
        this.rewarded = rewarded;
        this.closed = closed;
    }

    public string AdUnitId { get; }
    public float CountdownSeconds { get; }
    public bool IsRewarded { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>The countdown ran out: the reward is earned (once per showing).</summary>
    public void CountdownCompleted()
    {
        if (IsRewarded || IsClosed) return;
        IsRewarded = true;
        rewarded();
    }

    /// <summary>The player closed the ad (once per showing).</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        closed();
    }
}

/// <summary>
/// The desktop's rewarded-ad service: no network, our own "house ad". Loading takes a simulated
/// time on game time; showing hands the ad to the scene's <see cref="IHouseAdDisplay"/>. Every
/// event is posted to the scene's main-thread queue, so handlers run at the start of a frame,
/// never inside the call that caused them.
/// </summary>
public sealed class HouseAdService : IRewardedAdService
{
    private readonly Scene scene;
    private HouseAdDriver? driver;

    public HouseAdService(Scene scene, ServiceSettings? settings = null)
    {
        this.scene = scene;
        Settings = settings ?? new ServiceSettings();
    }

    public ServiceSettings Settings { get; }

    /// <summary>The panel that shows the ads; found in the scene on first use when not set.</summary>
    public IHouseAdDisplay? Display { get; set; }

    /// <summary>Every ad object this service made, in order (for diagnostics and tests).</summary>
    public List<HouseAd> Ads { get; } = new();

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new HouseAd(this, adUnitId);
        Ads.Add(ad);
        return ad;
    }

    internal Scene Scene => scene;

    internal IHouseAdDisplay? FindDisplay() => Display ??= scene.FindObjectOfType<IHouseAdDisplay>(includeInactive: true);

    internal void Post(Action action) => scene.MainThread.Post(action);

    /// <summary>Runs a routine on game time on the service's own scene object.</summary>
    internal void Run(IEnumerator routine)
    {
        if (driver is null || driver.GameObject.IsDestroyed)
        {
            var go = scene.CreateObject("HouseAdService");
            driver = go.AddComponent<HouseAdDriver>();
        }
        driver.StartCoroutine(routine);
    }
}

/// <summary>Hosts the service's load timers; it has no per-frame work of its own.</summary>
internal sealed class HouseAdDriver : Behaviour
{
}

public enum HouseAdState
{
    Empty,
    Loading,
    Loaded,
    Showing,
}

/// <summary>One rewarded ad object of the house ad service.</summary>
public sealed class HouseAd : IRewardedAd
{
    private readonly HouseAdService service;

    internal HouseAd(HouseAdService service, string adUnitId)
    {
        this.service = service;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public HouseAdState State { get; private set; } = HouseAdState.Empty;

    /// <summary>How many load requests this object has accepted.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The showing on screen, or the last one.</summary>
    public HouseAdShowing? Showing { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<string, double>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public bool IsLoaded() => State == HouseAdState.Loaded;

    /// <summary>Starts loading; a request while loading, loaded or showing is ignored.</summary>
    public void LoadAd()
    {
        if (State != HouseAdState.Empty) return;
        State = HouseAdState.Loading;
        LoadRequests++;
        service.Run(Load(service.Settings.AdLoadSeconds, service.Settings.AdFailToLoad));
    }

    private IEnumerator Load(float seconds, bool fail)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        service.Post(() =>
        {
            if (fail)
            {
                State = HouseAdState.Empty;
                OnAdFailedToLoad?.Invoke(new AdError(3, "No fill: ad loading is switched off in the settings.",
                    FormattableString.Invariant($"ResponseInfo: house ad, ad unit {AdUnitId}, load request {LoadRequests}, no ad returned")));
                return;
            }
            State = HouseAdState.Loaded;
            OnAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        string? failure = null;
        if (State != HouseAdState.Loaded) failure = "The ad is not loaded.";
        else if (service.Settings.AdFailToShow) failure = "The ad panel could not be shown: ad showing is switched off in the settings.";
        else if (service.FindDisplay() is not { } display) failure = "There is no ad panel in the scene.";
        else
        {
            var showing = new HouseAdShowing(AdUnitId, service.Settings.AdCountdownSeconds, Rewarded, Closed);
            if (display.Present(showing))
            {
                State = HouseAdState.Showing;
                Showing = showing;
                service.Post(() => OnAdOpening?.Invoke());
                return;
            }
            failure = "Another ad is on screen.";
        }
        var message = failure;
        service.Post(() => OnAdFailedToShow?.Invoke(message));
    }

    private void Rewarded() => service.Post(() => OnUserEarnedReward?.Invoke("reward", 1));

    private void Closed()
    {
        State = HouseAdState.Empty;
        service.Post(() => OnAdClosed?.Invoke());
    }
}
