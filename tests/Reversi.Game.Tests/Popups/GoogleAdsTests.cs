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
    public void A_failed_load_is_not_retried_so_asking_for_an_ad_then_does_nothing()
    {
        var s = new ServiceSettings { AdLoadSeconds = 0.1f, AdFailToLoad = true };
        var (host, ads, _) = Make(s);
        using var hostScope = host;
        var ad = (HouseAd)ads.rewardedAd!;
        Assert.Contains(host.Log.Messages, m => m.StartsWith("HandleRewardedAdFailedToLoad:Code: 3, Message: No fill", StringComparison.Ordinal));
        Assert.Contains(host.Log.Messages, m => m.StartsWith("ResponseInfo: house ad, ad unit " + ServiceSettings.DefaultAdUnitId, StringComparison.Ordinal));
        int rewards = 0;
        ads.RewardFunction = () => rewards++;
        ads.UserChoseToWatchAd();
        host.StepSeconds(10);
        Assert.Equal((1, 0), (ad.LoadRequests, rewards));
        Assert.DoesNotContain("reward shown", host.Log.Messages);
        Assert.False(host.Object("HouseAdPanel").ActiveSelf);
    }

    [Fact]
    public void A_failed_show_logs_its_message_and_pays_nothing()
    {
        var s = new ServiceSettings { AdLoadSeconds = 0.1f, AdFailToShow = true };
        var (host, ads, _) = Make(s);
        using var hostScope = host;
        int rewards = 0;
        ads.RewardFunction = () => rewards++;
        ads.UserChoseToWatchAd();
        host.StepSeconds(5);
        Assert.Contains("HandleRewardedAdFailedToShow event received with message: The ad panel could not be shown: ad showing is switched off in the settings.", host.Log.Messages);
        Assert.Equal(0, rewards);
        Assert.Equal(1, ((HouseAd)ads.rewardedAd!).LoadRequests);
    }
}
