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
/// request at start and one after every closed ad), shows it when a popup asks, and runs the
/// installed reward function inside the reward event. The service's events arrive on the main
/// thread, at the start of a frame.
/// </summary>
public sealed class GoogleAds : Behaviour
{
    public IRewardedAd? rewardedAd;
    public string adUnitId_android = ServiceSettings.DefaultAdUnitId;

    /// <summary>Runs when the player has earned a reward; installed by the popups.</summary>
    public Action? RewardFunction { get; set; }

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

    /// <summary>Shows the ad when one is loaded; otherwise nothing happens and nobody is told.</summary>
    public void UserChoseToWatchAd()
    {
        if (rewardedAd is null || !rewardedAd.IsLoaded()) return;
        rewardedAd.Show();
        Log.Info("reward shown");
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToLoad:" + args.LoadAdError);
        Log.Info(args.LoadAdError.ResponseInfo);
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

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
