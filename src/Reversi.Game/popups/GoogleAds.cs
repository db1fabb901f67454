using System.Collections;
using Reversi.Engine;

namespace Reversi;

/// <summary>Arguments of the failed-to-load event: the service's error.</summary>
public sealed class AdFailedToLoadEventArgs(AdError loadAdError) : EventArgs
{
    public AdError LoadAdError { get; } = loadAdError;
}

/// <summary>Arguments of the failed-to-show event: the service's message.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward's details; the wrapper does not read them.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The rewarded-ad wrapper: owns one ad object for the whole run, keeps an ad loaded (one
/// request at start, one after every closed ad, and retries after a failed load at 2, 4, 8 ...
/// up to 60 seconds), shows it when a popup asks, and runs the installed reward function inside
/// the reward event. A player who asks when no ad can be had is never kept from playing: the
/// wrapper tries a load at once, waits up to <see cref="adWaitSeconds"/> for it, and gives the
/// reward without an ad when none came or the ad could not be shown. The service's events arrive
/// on the main thread, at the start of a frame.
/// </summary>
public sealed class GoogleAds : Behaviour
{
    private const float FirstRetrySeconds = 2f;
    private const float LongestRetrySeconds = 60f;

    public IRewardedAd? rewardedAd;
    public string adUnitId_android = ServiceSettings.DefaultAdUnitId;

    /// <summary>How long a player who asked waits for an ad to load before the reward comes without one.</summary>
    public float adWaitSeconds = 3f;

    /// <summary>Runs when the player has earned a reward; installed by the popups.</summary>
    public Action? RewardFunction { get; set; }

    private int failedLoads;
    private Coroutine? retry;
    private Coroutine? waiting;
    private bool failedSinceAsked;
    private bool showAsked;

    protected override void Start()
    {
        if (rewardedAd is not null) return;
        var ad = Scene.Services.Ads.CreateRewardedAd(adUnitId_android);
        rewardedAd = ad;
        ad.OnAdLoaded += () => HandleRewardedAdLoaded(ad, EventArgs.Empty);
        ad.OnAdFailedToLoad += e => HandleRewardedAdFailedToLoad(ad, new AdFailedToLoadEventArgs(e));
        ad.OnAdOpening += () => HandleRewardedAdOpening(ad, EventArgs.Empty);
        ad.OnAdFailedToShow += m => HandleRewardedAdFailedToShow(ad, new AdErrorEventArgs(m));
        ad.OnUserEarnedReward += (type, amount) => HandleUserEarnedReward(ad, new Reward(type, amount));
        ad.OnAdClosed += () => HandleRewardedAdClosed(ad, EventArgs.Empty);
        ad.LoadAd();
    }

    /// <summary>Shows the ad when one is loaded; otherwise asks for one and waits a little (see the class).</summary>
    public void UserChoseToWatchAd()
    {
        if (rewardedAd is { } ad && ad.IsLoaded())
        {
            ShowLoaded(ad);
            return;
        }
        if (waiting is not null) return;
        waiting = StartCoroutine(WaitForAd());
    }

    private void ShowLoaded(IRewardedAd ad)
    {
        showAsked = true;
        ad.Show();
        Log.Info("reward shown");
    }

    private IEnumerator WaitForAd()
    {
        failedSinceAsked = false;
        // Asked for now: a load waiting for its retry goes at once.
        if (retry is not null)
        {
            StopCoroutine(retry);
            retry = null;
        }
        rewardedAd?.LoadAd();
        float waited = 0;
        // The reward never runs inside the popup's own button: at least one frame passes.
        do
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        while (waited < adWaitSeconds && !failedSinceAsked && rewardedAd?.IsLoaded() != true);
        waiting = null;
        if (rewardedAd is { } ad && ad.IsLoaded()) ShowLoaded(ad);
        else GiveWithoutAd("No ad could be loaded; the reward is given without one.");
    }

    private void GiveWithoutAd(string line)
    {
        Log.Info(line);
        RewardFunction?.Invoke();
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        failedLoads = 0;
        Log.Info("HandleRewardedAdLoaded event received");
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToLoad:" + args.LoadAdError);
        Log.Info(args.LoadAdError.ResponseInfo);
        failedSinceAsked = true;
        failedLoads = Counter.Raise(failedLoads);
        float wait = MathF.Min(LongestRetrySeconds, FirstRetrySeconds * MathF.Pow(2, MathF.Min(failedLoads - 1, 16)));
        Log.Info(FormattableString.Invariant($"The ad is asked for again in {wait:0} s."));
        if (retry is not null) StopCoroutine(retry);
        retry = StartCoroutine(RetryLoad(wait));
    }

    private IEnumerator RetryLoad(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        retry = null;
        rewardedAd?.LoadAd();
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        showAsked = false;
        Log.Info("HandleRewardedAdOpening event received");
    }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);
        if (!showAsked) return;
        showAsked = false;
        GiveWithoutAd("The ad could not be shown; the reward is given without it.");
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        RewardFunction?.Invoke();
        Log.Info("award earned.");
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosed event received");
        rewardedAd?.LoadAd();
    }
}
