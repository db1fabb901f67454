using Reversi.Engine;

namespace Reversi.Game.Tests.Popups;

public class GoogleAdsTests
{
    private static (HeadlessHost Host, GoogleAds Ads, HouseAdService Service) Make(ServiceSettings settings)
    {
        GoogleAds? ads = null;
        HouseAdService? service = null;
        var host = new HeadlessHost(scene =>
        {
            service = new HouseAdService(scene, settings);
            scene.Services.Ads = service;
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            Strings.Install(scene.Services.Localization);
            ads = scene.CreateObject("GoogleAds").AddComponent<GoogleAds>();
            ads.adUnitId_android = settings.AdUnitId;
            service.Display = PopupsScene.Build(scene, canvas.Transform, null, null).AdPanel;
        });
        host.Step();
        host.StepSeconds(settings.AdLoadSeconds + 0.05f);
        return (host, ads!, service!);
    }

    private static void Watch(HeadlessHost host, ServiceSettings s)
    {
        host.Step();
        host.StepSeconds(s.AdCountdownSeconds + 0.1f);
        host.Click("HouseAdCloseButton");
        host.StepSeconds(s.AdLoadSeconds + 0.05f);
    }

    [Fact]
    public void Keeps_one_ad_loaded_on_one_object_and_runs_the_installed_reward_at_each_reward()
    {
        var s = new ServiceSettings { AdLoadSeconds = 0.3f, AdCountdownSeconds = 1f, AdUnitId = "unit-x" };
        var (host, ads, _) = Make(s);
        using var hostScope = host;
        var ad = Assert.IsType<HouseAd>(ads.rewardedAd);
        Assert.Equal("unit-x", ad.AdUnitId);
        Assert.Equal(1, ad.LoadRequests);
        Assert.True(ad.IsLoaded());
        Assert.Contains("HandleRewardedAdLoaded event received", host.Log.Messages);

        int rewards = 0;
        ads.RewardFunction = () => rewards++;
        ads.UserChoseToWatchAd();
        Assert.Contains("reward shown", host.Log.Messages);
        host.Step();
        Assert.Contains("HandleRewardedAdOpening event received", host.Log.Messages);
        host.StepSeconds(0.5f);
        Assert.Equal(0, rewards);
        host.StepSeconds(0.6f);
        Assert.Equal(1, rewards); // paid when the countdown completes, before the ad is closed
        Assert.Equal(1, host.Log.Count("award earned."));
        host.Click("HouseAdCloseButton");
        host.Step();
        Assert.Contains("HandleRewardedAdClosed event received", host.Log.Messages);
        Assert.Equal(2, ad.LoadRequests); // exactly one new request, on the same object
        host.StepSeconds(0.35f);

        ads.UserChoseToWatchAd();
        Watch(host, s);
        Assert.Equal(2, rewards); // the same function again: nothing installed anything else
        Assert.Same(ad, ads.rewardedAd);
        Assert.Equal(3, ad.LoadRequests);

        ads.RewardFunction = null;
        ads.UserChoseToWatchAd();
        Watch(host, s);
        Assert.Equal(3, host.Log.Count("award earned."));
    }

    [Fact]
    public void A_failed_load_is_retried_with_a_growing_wait_of_at_most_a_minute()
    {
        var s = new ServiceSettings { AdLoadSeconds = 0.1f, AdFailToLoad = true };
        var (host, ads, _) = Make(s);
        using var hostScope = host;
        var ad = (HouseAd)ads.rewardedAd!;
        Assert.Contains(host.Log.Messages, m => m.StartsWith("HandleRewardedAdFailedToLoad:Code: 3, Message: No fill", StringComparison.Ordinal));
        Assert.Contains(host.Log.Messages, m => m.StartsWith("ResponseInfo: house ad, ad unit " + ServiceSettings.DefaultAdUnitId, StringComparison.Ordinal));
        var requests = new List<float>();
        int seen = ad.LoadRequests;
        float t0 = host.Scene.Time.Time;
        while (host.Scene.Time.Time - t0 < 200)
        {
            host.Step();
            if (ad.LoadRequests != seen) requests.Add(host.Scene.Time.Time);
            seen = ad.LoadRequests;
        }
        // Each wait starts when a load has failed, 0.1 s after its request.
        var waits = requests.Zip(requests.Skip(1), (a, b) => MathF.Round(b - a - 0.1f)).ToArray();
        Assert.Equal(new float[] { 4, 8, 16, 32, 60, 60 }, waits);
        Assert.Equal(2f, MathF.Round(requests[0] - 0.1f));
    }

    [Fact]
    public void A_player_who_asks_while_no_ad_can_be_loaded_gets_the_reward_without_one()
    {
        var s = new ServiceSettings { AdLoadSeconds = 0.1f, AdFailToLoad = true };
        var (host, ads, _) = Make(s);
        var ad = (HouseAd)ads.rewardedAd!;
        int rewards = 0;
        ads.RewardFunction = () => rewards++;
        ads.UserChoseToWatchAd();
        // Asking tries a load at once instead of waiting for the next retry.
        Assert.Equal(2, ad.LoadRequests);
        Assert.Equal(0, rewards);
        host.StepSeconds(0.3f);
        Assert.Equal(1, rewards);
        Assert.Contains("No ad could be loaded; the reward is given without one.", host.Log.Messages);
        Assert.DoesNotContain("reward shown", host.Log.Messages);
        Assert.False(host.Object("HouseAdPanel").ActiveSelf);
        host.StepSeconds(10);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_slow_load_is_awaited_for_a_few_seconds_and_then_shown()
    {
        var s = new ServiceSettings { AdLoadSeconds = 2f, AdCountdownSeconds = 1f };
        var (host, ads, _) = Make(s);
        var ad = (HouseAd)ads.rewardedAd!;
        int rewards = 0;
        ads.RewardFunction = () => rewards++;
        void SitThrough()
        {
            host.StepSeconds(s.AdCountdownSeconds + 0.1f);
            host.Click("HouseAdCloseButton");
            host.Step();
        }
        ads.UserChoseToWatchAd();
        host.Step();
        SitThrough();
        Assert.Equal(1, rewards);

        // Asked again while the next ad loads: it is shown when it comes.
        ads.UserChoseToWatchAd();
        host.StepSeconds(1f);
        Assert.False(host.Object("HouseAdPanel").ActiveSelf);
        host.StepSeconds(1.2f);
        Assert.True(host.Object("HouseAdPanel").ActiveSelf);
        Assert.Equal(2, host.Log.Count("reward shown"));

        // A load slower than the wait: the reward comes without an ad, and the late ad stays for later.
        s.AdLoadSeconds = 5f;
        SitThrough();
        Assert.Equal(2, rewards);
        ads.UserChoseToWatchAd();
        host.StepSeconds(2.5f);
        Assert.Equal(2, rewards);
        host.StepSeconds(0.6f);
        Assert.Equal(3, rewards);
        Assert.Contains("No ad could be loaded; the reward is given without one.", host.Log.Messages);
        host.StepSeconds(2f);
        Assert.True(ad.IsLoaded());
        Assert.False(host.Object("HouseAdPanel").ActiveSelf);
    }

    [Fact]
    public void A_failed_show_logs_its_message_and_gives_the_reward_without_an_ad()
    {
        var s = new ServiceSettings { AdLoadSeconds = 0.1f, AdFailToShow = true };
        var (host, ads, _) = Make(s);
        using var hostScope = host;
        int rewards = 0;
        ads.RewardFunction = () => rewards++;
        ads.UserChoseToWatchAd();
        host.StepSeconds(5);
        Assert.Contains("HandleRewardedAdFailedToShow event received with message: The ad panel could not be shown: ad showing is switched off in the settings.", host.Log.Messages);
        Assert.Equal(1, rewards);
        Assert.Contains("The ad could not be shown; the reward is given without it.", host.Log.Messages);
        Assert.Equal(1, ((HouseAd)ads.rewardedAd!).LoadRequests);
    }
}
