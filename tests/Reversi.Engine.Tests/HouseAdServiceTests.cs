using System.Text.Json;

namespace Reversi.Engine.Tests;

public class HouseAdServiceTests
{
    /// <summary>Takes the showing and lets the test decide when the countdown ends and the player closes.</summary>
    private sealed class FakeDisplay : IHouseAdDisplay
    {
        public HouseAdShowing? Current;
        public bool Accept = true;

        public bool Present(HouseAdShowing showing)
        {
            if (!Accept) return false;
            Current = showing;
            return true;
        }
    }

    private static (HeadlessHost Host, HouseAd Ad, List<string> Events, FakeDisplay Display) Make(ServiceSettings settings)
    {
        HouseAd? ad = null;
        var events = new List<string>();
        var display = new FakeDisplay();
        var host = new HeadlessHost(s =>
        {
            var service = new HouseAdService(s, settings) { Display = display };
            ad = (HouseAd)service.CreateRewardedAd(settings.AdUnitId);
        });
        ad!.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdFailedToLoad += e => events.Add("failedToLoad:" + e + "|" + e.ResponseInfo);
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdFailedToShow += m => events.Add("failedToShow:" + m);
        ad.OnUserEarnedReward += (type, amount) => events.Add(FormattableString.Invariant($"reward:{type}:{amount}"));
        ad.OnAdClosed += () => events.Add("closed");
        return (host, ad, events, display);
    }

    [Fact]
    public void Loads_after_the_simulated_time_shows_rewards_and_closes_through_the_main_thread_queue()
    {
        var (host, ad, events, display) = Make(new ServiceSettings { AdLoadSeconds = 0.5f, AdCountdownSeconds = 3 });
        using var hostScope = host;
        ad.LoadAd();
        ad.LoadAd(); // a second request while loading is not a second load
        Assert.Equal(1, ad.LoadRequests);
        host.StepSeconds(0.4f);
        Assert.False(ad.IsLoaded());
        host.StepSeconds(0.2f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], events);

        ad.Show();
        Assert.Empty(events.Skip(1)); // events never fire inside the call
        Assert.Equal(3f, display.Current!.CountdownSeconds);
        host.Step();
        Assert.Equal(["loaded", "opening"], events);
        Assert.False(ad.IsLoaded());

        display.Current.CountdownCompleted();
        display.Current.CountdownCompleted();
        host.Step();
        Assert.Equal(["loaded", "opening", "reward:reward:1"], events);

        display.Current.Close();
        host.Step();
        Assert.Equal(["loaded", "opening", "reward:reward:1", "closed"], events);
        Assert.Equal(HouseAdState.Empty, ad.State);

        // the same object loads again after a close
        ad.LoadAd();
        host.StepSeconds(0.6f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(2, ad.LoadRequests);
    }

    [Fact]
    public void Closing_before_the_countdown_ends_earns_nothing()
    {
        var (host, ad, events, display) = Make(new ServiceSettings { AdLoadSeconds = 0 });
        using var hostScope = host;
        ad.LoadAd();
        host.Step();
        ad.Show();
        display.Current!.Close();
        display.Current.CountdownCompleted();
        host.Step();
        Assert.Equal(["loaded", "opening", "closed"], events);
    }

    [Fact]
    public void Failure_settings_and_a_missing_panel_report_through_their_events()
    {
        var (host, ad, events, _) = Make(new ServiceSettings { AdLoadSeconds = 0, AdFailToLoad = true, AdUnitId = "unit-7" });
        using var hostScope = host;
        ad.LoadAd();
        host.Step();
        Assert.False(ad.IsLoaded());
        var failed = Assert.Single(events);
        Assert.StartsWith("failedToLoad:Code: 3, Message: No fill", failed);
        Assert.Contains("|ResponseInfo: house ad, ad unit unit-7", failed);

        (host, ad, events, _) = Make(new ServiceSettings { AdLoadSeconds = 0, AdFailToShow = true });
        using var secondHostScope = host;
        ad.LoadAd();
        host.Step();
        ad.Show();
        host.Step();
        Assert.Equal("loaded", events[0]);
        Assert.StartsWith("failedToShow:The ad panel could not be shown", events[1]);
        Assert.True(ad.IsLoaded()); // the ad itself is still there

        FakeDisplay display;
        (host, ad, events, display) = Make(new ServiceSettings { AdLoadSeconds = 0 });
        using var thirdHostScope = host;
        display.Accept = false;
        ad.LoadAd();
        host.Step();
        ad.Show();
        host.Step();
        Assert.Equal(["loaded", "failedToShow:Another ad is on screen."], events);
    }

    [Fact]
    public void Settings_file_is_written_with_defaults_read_back_and_survives_a_bad_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ServiceSettings.FileName);

        var first = ServiceSettings.Load(dir);
        Assert.Equal(ServiceSettings.DefaultAdUnitId, first.AdUnitId);
        Assert.True(first.Analytics);
        Assert.True(File.Exists(path));

        File.WriteAllText(path, "{ \"adUnitId\": \"mine\", \"adFailToLoad\": true, \"analytics\": false, \"adCountdownSeconds\": 999 }");
        var edited = ServiceSettings.Load(dir);
        Assert.Equal(("mine", true, false, 60f), (edited.AdUnitId, edited.AdFailToLoad, edited.Analytics, edited.AdCountdownSeconds));

        File.WriteAllText(path, "{ not json");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var fallback = ServiceSettings.Load(dir, log);
        Assert.Equal(ServiceSettings.DefaultAdUnitId, fallback.AdUnitId);
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("{ not json", File.ReadAllText(path)); // the player's file is left alone

        // Installed in a scene: the house ad with these settings, and analytics that honour the switch.
        File.WriteAllText(path, "{ \"analytics\": false, \"adUnitId\": \"u2\" }");
        using var host = new HeadlessHost(s => ServiceSettings.InstallLocalServices(s), dataDir: dir);
        Assert.Equal("u2", Assert.IsType<HouseAdService>(host.Scene.Services.Ads).Settings.AdUnitId);
        host.Scene.Services.Analytics.LogEvent("dropped");
        Assert.False(File.Exists(Path.Combine(dir, FileAnalytics.FileName)));
    }
}

public class ServiceSettingsFileTests
{
    private static (ServiceSettings Settings, List<string> Warnings) Read(string json)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), json);
        var settings = ServiceSettings.Load(dir, log);
        Assert.Equal(json, File.ReadAllText(Path.Combine(dir, ServiceSettings.FileName)));
        Directory.Delete(dir, true);
        Assert.All(sink.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        return (settings, sink.Messages.ToList());
    }

    public static TheoryData<string, bool, string, float, string[]> Files => new()
    {
        // json, analytics, ad unit, load seconds, the settings named in warnings ("" for the file as a whole)
        { """{ "analytics": false, "adLoadSeconds": "soon" }""", false, ServiceSettings.DefaultAdUnitId, 1.5f, ["adLoadSeconds"] },
        { """{ "Analytics": false, "ADUNITID": "mine" }""", false, "mine", 1.5f, [] },
        { """{ "analytics": false, "adLoadSeconds": 2x }""", false, ServiceSettings.DefaultAdUnitId, 1.5f, ["", "adLoadSeconds"] },
        { "{ \"adUnitId\": \"mine\"\n  \"analytics\": false\n  \"adLoadSeconds\": 3 }", false, "mine", 3f, [""] },
        { """{ analytics: false, "adUnitId": "mine", }""", false, "mine", 1.5f, [""] },
        { """{ "analitics": false, "adLoadSeconds": 2 }""", true, ServiceSettings.DefaultAdUnitId, 2f, ["analitics"] },
        { """{ "analytics": "no", "adLoadSeconds": -1 }""", false, ServiceSettings.DefaultAdUnitId, 0f, ["analytics", "adLoadSeconds"] },
        { """{ "adUnitId": 7, "adLoadSeconds": "0.5", "analytics": true }""", true, ServiceSettings.DefaultAdUnitId, 0.5f, ["adUnitId"] },
        { "[1, 2]", true, ServiceSettings.DefaultAdUnitId, 1.5f, [""] },
        { "", true, ServiceSettings.DefaultAdUnitId, 1.5f, [""] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_setting_is_read_on_its_own_and_each_bad_one_is_named_once(string json, bool analytics, string adUnit, float load, string[] named)
    {
        var (s, warnings) = Read(json);
        Assert.Equal((analytics, adUnit, load), (s.Analytics, s.AdUnitId, s.AdLoadSeconds));
        Assert.Equal(named.Length, warnings.Count);
        foreach (var name in named.Where(n => n.Length > 0)) Assert.Single(warnings, w => w.Contains($"\"{name}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Thousands_of_unknown_keys_or_bad_values_cost_one_line_each_kind()
    {
        var unknown = "{" + string.Join(",", Enumerable.Range(0, 60000).Select(i => FormattableString.Invariant($"\"k{i}\": 1"))) + ", \"analytics\": false}";
        var (s, warnings) = Read(unknown);
        Assert.False(s.Analytics);
        var line = Assert.Single(warnings);
        Assert.Contains("60000 settings are not known", line);
        Assert.Contains("\"k0\", \"k1\"", line);
        Assert.True(line.Length < 400, line);

        // The same in a document that is not valid JSON, with bad values as well.
        var loose = string.Concat(Enumerable.Repeat("k: 1\nadLoadSeconds: soon\n", 5000)) + "analytics: false";
        (s, warnings) = Read(loose);
        Assert.False(s.Analytics);
        Assert.Equal(3, warnings.Count);
        Assert.Contains("5000 settings are not known", warnings[1]);
        Assert.Contains("5000 settings have values that cannot be used", warnings[2]);
    }

    [Theory]
    [InlineData("a-", 512000)]
    [InlineData("a\"", 400000)]
    [InlineData("\"a\" ", 200000)]
    [InlineData("x:\"", 300000)]
    public async Task A_damaged_file_near_the_cap_is_read_in_one_pass(string piece, int times)
    {
        // Read piece by piece from every start, such a file took minutes; in one pass it is a
        // blink. The bound only tells a hang from a read, whatever the machine's load.
        var json = string.Concat(Enumerable.Repeat(piece, times)) + "\n\"analytics\": false";
        var read = Task.Run(() => Read(json));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "the damaged file is still being read after 20 s");
        Assert.False((await read).Settings.Analytics);
    }

    [Fact]
    public void A_pipe_or_a_huge_file_in_its_place_is_left_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ServiceSettings.FileName);
        using (var fs = File.Create(path)) fs.SetLength(2 << 20);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        Assert.True(ServiceSettings.Load(dir, log).Analytics);
        Assert.Equal(2 << 20, new FileInfo(path).Length);
        File.Delete(path);
        Reversi.Tests.SpecialFiles.MakeFifo(path);
        Assert.True(ServiceSettings.Load(dir, log).Analytics);
        Assert.False(DataFiles.IsRegular(path));
        Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("left as it is", StringComparison.Ordinal)));
    }
}

public class FileAnalyticsTests
{
    [Fact]
    public void Appends_one_json_line_per_event_with_the_exact_text_and_a_utc_timestamp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, FileAnalytics.FileName);
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, "{\"time\":\"earlier\",\"event\":\"kept\"}\n");
        var t = new DateTimeOffset(2026, 12, 23, 19, 4, 5, 67, TimeSpan.FromHours(9));
        string[] texts = ["GameStart  level:Hard", "FieldClicked. y:3 x:2 color:Black", "say \"hi\"\\ 日本語"];
        using (var analytics = new FileAnalytics(path, () => t))
        {
            foreach (var e in texts) analytics.LogEvent(e);
            analytics.Enabled = false;
            analytics.LogEvent("dropped");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.Equal("kept", JsonDocument.Parse(lines[0]).RootElement.GetProperty("event").GetString());
        for (int i = 0; i < texts.Length; i++)
        {
            var root = JsonDocument.Parse(lines[i + 1]).RootElement;
            Assert.Equal(texts[i], root.GetProperty("event").GetString());
            Assert.Equal("2026-12-23T10:04:05.067Z", root.GetProperty("time").GetString());
        }
    }

    [Fact]
    public void An_unwritable_file_warns_once_and_drops_events()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, FileAnalytics.FileName)); // a folder where the file should be
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var analytics = FileAnalytics.InFolder(dir, log);
        analytics.LogEvent("a");
        analytics.LogEvent("b");
        Assert.Single(sink.Entries);
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("{\"event\":\"kept\"}\n", 2)]
    [InlineData("{\"event\":\"kept\"}", 2)] // the last write of a killed session
    public void A_new_record_starts_on_a_line_of_its_own(string before, int lines)
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FileAnalytics.FileName);
        File.WriteAllText(path, before);
        using (var analytics = new FileAnalytics(path)) analytics.LogEvent("new");
        var read = File.ReadAllLines(path);
        Assert.Equal(lines, read.Length);
        Assert.All(read, l => JsonDocument.Parse(l));
        Assert.Equal("new", JsonDocument.Parse(read[^1]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void A_full_disk_is_one_warning_and_never_reaches_the_caller()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        // The stream opens, then every write and flush throws, closing it too.
        using var analytics = FileAnalytics.InFolder(dir, log, new Reversi.Tests.FailingFiles { AppendsFail = true });
        analytics.LogEvent("GameStart  level:Easy");
        analytics.LogEvent("GameEnd.Result:1 level:Easy");
        Assert.Contains("No space left on device", Assert.Single(sink.Entries).Message);
    }
}
