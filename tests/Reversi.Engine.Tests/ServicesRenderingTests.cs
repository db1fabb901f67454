namespace Reversi.Engine.Tests;

public class ServicesRenderingTests
{
    [Fact]
    public void Localization_lists_English_then_Japanese_and_falls_back_to_English_then_the_key()
    {
        var loc = new Localization();
        Assert.Equal(new[] { "en", "ja" }, loc.AvailableLocales.Select(l => l.Code));
        Assert.Equal("en", loc.SelectedLocale.Code);
        loc.Set("en", "you", "You");
        loc.Set("ja", "you", "あなた");
        loc.Set("en", "only.en", "English only");
        var changes = new List<string>();
        loc.SelectedLocaleChanged += l => changes.Add(l.Code);

        loc.SelectedLocale = loc.AvailableLocales[1];
        loc.SelectedLocale = loc.AvailableLocales[1];
        Assert.Equal(new[] { "ja" }, changes);
        Assert.Equal("あなた", loc.Get("you"));
        Assert.Equal("English only", loc.Get("only.en"));
        Assert.Equal("missing.key", loc.Get("missing.key"));
    }

    [Fact]
    public void The_default_services_record_events_and_have_no_ads()
    {
        var services = new ServiceRegistry();
        var analytics = Assert.IsType<MemoryAnalytics>(services.Analytics);
        analytics.LogEvent("GameStart  level:Easy");
        analytics.Enabled = false;
        analytics.LogEvent("ignored");
        Assert.Equal(new[] { "GameStart  level:Easy" }, analytics.Events);

        var ad = services.Ads.CreateRewardedAd("unit");
        int failed = 0;
        ad.OnAdFailedToLoad += _ => failed++;
        ad.LoadAd();
        Assert.Equal(1, failed);
        Assert.False(ad.IsLoaded());
        Assert.Equal("unit", ad.AdUnitId);
    }

    [Fact]
    public void A_renderer_takes_its_own_material_from_the_shared_one_on_first_use()
    {
        using var host = Fixtures.EmptyHost();
        var s = host.Scene;
        var shared = new Material { Color = Color.White };
        var a = s.CreateObject("a").AddComponent<MeshRenderer>();
        var b = s.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        Assert.Same(shared, a.DrawnMaterial);

        var own = a.Material;
        own.Color = new Color(0, 0, 0, 0.45f);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.DrawnMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.DrawnMaterial);
    }

    [Fact]
    public void A_texture_keeps_rows_top_first_and_counts_its_changes()
    {
        var tex = new Texture2D(2, 2, "eyes");
        tex.SetPixel(1, 0, Color.Red);
        Assert.Equal(Color.Red, tex.Pixels[1]);
        Assert.Equal(Color.Red, tex.GetPixel(1, 0));
        int v = tex.Version;
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
    }
}
