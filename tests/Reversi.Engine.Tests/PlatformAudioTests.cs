using System.Numerics;

namespace Reversi.Engine.Tests;

[Collection(ProcessStateCollection.Name)]
public class PlatformAudioTests
{
    /// <summary>Sets environment variables for the duration of a test and puts the old values back.</summary>
    private sealed class EnvScope : IDisposable
    {
        private readonly Dictionary<string, string?> saved = new();

        public EnvScope(params (string Name, string? Value)[] vars)
        {
            foreach (var (name, value) in vars)
            {
                saved[name] = Environment.GetEnvironmentVariable(name);
                Environment.SetEnvironmentVariable(name, value);
            }
        }

        public void Dispose()
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }

    [Fact]
    public void The_data_folder_follows_XDG_on_Linux_and_can_be_overridden()
    {
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            using (new EnvScope(("XDG_DATA_HOME", "/srv/data")))
                Assert.Equal("/srv/data/reversi", Platform.DefaultDataPath("reversi"));
            using (new EnvScope(("XDG_DATA_HOME", null)))
                Assert.Equal(Path.Combine(home, ".local", "share", "reversi"), Platform.DefaultDataPath("reversi"));
            // A relative value is not a valid XDG base directory.
            using (new EnvScope(("XDG_DATA_HOME", "relative/dir")))
                Assert.Equal(Path.Combine(home, ".local", "share", "reversi"), Platform.DefaultDataPath("reversi"));
            // A file: the home folder's place, with a word about it.
            using (new EnvScope(("XDG_DATA_HOME", "/etc/hostname")))
            {
                var (path, problem) = Platform.FindDefaultDataPath("reversi");
                Assert.Equal(Path.Combine(home, ".local", "share", "reversi"), path);
                Assert.Contains("/etc/hostname is a file", problem);
            }
            // No usable home: no folder at all rather than one relative to wherever the game started.
            foreach (var bad in new[] { "/nonexistent-home", "relative-home", "/etc/hostname" })
                using (new EnvScope(("XDG_DATA_HOME", null), ("HOME", bad)))
                {
                    Assert.Null(Platform.FindDefaultDataPath("reversi").Path);
                    Assert.True(Path.IsPathRooted(Platform.DefaultDataPath("reversi")));
                }
        }

        var dir = Path.Combine(Path.GetTempPath(), "reversi-data-" + Guid.NewGuid().ToString("N"));
        var p = new Platform { PersistentDataPath = dir + Path.DirectorySeparatorChar };
        Assert.Equal(dir, p.PersistentDataPath);
        Assert.True(Directory.Exists(dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Whole_file_writes_replace_the_file_and_leave_no_temporary_behind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-write-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "save_data.txt");
        Platform.WriteAllText(path, "1 0 0 0 0 0 0 ");
        Assert.Equal("1 0 0 0 0 0 0 ", Platform.ReadAllText(path));
        Platform.WriteAllText(path, "1 1 ");
        Assert.Equal("1 1 ", Platform.ReadAllText(path));
        Platform.WriteAllText(path, "あなた");
        Assert.Equal("あなた", Platform.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        // No byte-order mark: the file is exactly its text.
        Assert.Equal(9, new FileInfo(path).Length);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("zh-Hant", "Chinese")]
    [InlineData("sv", "Swedish")]
    [InlineData("qqq", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData(null, "Unknown")]
    public void Language_names_come_from_the_culture_data(string? code, string name) =>
        Assert.Equal(name, Platform.LanguageName(code));

    [Theory]
    [InlineData("ja_JP.UTF-8", null, null, "ja", "Japanese")]
    [InlineData(null, null, "en_US.UTF-8", "en", "English")]
    [InlineData("C.UTF-8", "fr_FR.UTF-8", null, "fr", "French")]
    [InlineData("POSIX", null, "de_DE@euro", "de", "German")]
    public void The_system_language_comes_from_the_locale_variables(string? lcAll, string? lcMessages, string? lang, string code, string name)
    {
        using var env = new EnvScope(("LC_ALL", lcAll), ("LC_MESSAGES", lcMessages), ("LANG", lang));
        Assert.Equal(code, Platform.DetectLanguage());
        Assert.Equal(name, Platform.LanguageName(code));
        var p = new Platform();
        Assert.Equal(name, p.SystemLanguageName);
    }

    [Fact]
    public void Screen_safe_area_camera_and_quit()
    {
        using var host = new HeadlessHost(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            s.MainCamera = cam.AddComponent<Camera>();
        }, width: 540, height: 960);
        var platform = host.Scene.Platform;
        Assert.Equal(new Rect(0, 0, 540, 960), platform.SafeArea);
        platform.SafeAreaOverride = new Rect(0, 40, 540, 880);
        Assert.Equal(40, platform.SafeArea.YMin);

        var cam = host.Scene.MainCamera!;
        Assert.Equal(0.5625f, cam.Aspect, 5);
        Assert.Equal(new Vector2(270, 480), cam.WorldToScreenPoint(Vector3.Zero));
        var corner = cam.WorldToScreenPoint(new Vector3(5 * 0.5625f, 5, 3));
        Assert.Equal(540, corner.X, 3);
        Assert.Equal(960, corner.Y, 3);
        var ray = cam.ScreenPointToRay(new Vector2(540, 960));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(5, ray.Origin.Y, 4);

        int asked = 0;
        platform.QuitRequestedEvent += () => asked++;
        Assert.False(platform.QuitRequested);
        platform.Quit();
        Assert.True(platform.QuitRequested);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void Without_a_device_voices_and_the_history_stay_bounded_however_many_sounds_start()
    {
        // Nothing ever mixes here, as in a headless match or a machine without a sound card.
        var mixer = new AudioMixer();
        var click = new AudioClip("click", new float[2205], 22050);
        for (int i = 0; i < 20_000; i++) mixer.Play(click, 1);
        Assert.Equal(20_000, mixer.PlayedCount);
        Assert.InRange(mixer.ActiveVoices, 1, AudioMixer.MaxVoices);
        Assert.InRange(mixer.Played.Count, AudioMixer.HistoryLength, 2 * AudioMixer.HistoryLength);
        Assert.Equal(("click", 1f), (mixer.Played[^1].Clip.Name, mixer.Played[^1].Volume));
    }

    [Fact]
    public void Overlapping_one_shots_are_mixed_with_their_volumes()
    {
        using var host = Fixtures.EmptyHost();
        var source = host.Scene.CreateObject("SoundObject").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        var low = new AudioClip("low", Enumerable.Repeat(0.4f, 4).ToArray(), 8000);
        var half = new AudioClip("half", Enumerable.Repeat(0.8f, 2).ToArray(), 4000);
        source.PlayOneShot(low);
        source.PlayOneShot(half, 0.5f);
        source.PlayOneShot(null);
        Assert.Equal(new[] { ("low", 0.5f), ("half", 0.25f) }, host.Scene.Audio.Played.Select(p => (p.Clip.Name, p.Volume)));
        Assert.Equal(2, host.Scene.Audio.ActiveVoices);

        var buffer = new float[6];
        host.Scene.Audio.Mix(buffer, 8000);
        // 0.4 x 0.5 from the first; the 4 kHz clip (0.8 x 0.25) is stretched to two output samples each.
        Assert.Equal(new[] { 0.4f, 0.4f, 0.4f, 0.4f, 0f, 0f }, buffer.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0, host.Scene.Audio.ActiveVoices);

        var loud = new AudioClip("loud", new[] { 0.9f, -0.9f }, 8000);
        host.Scene.Audio.Play(loud, 1);
        host.Scene.Audio.Play(loud, 1);
        host.Scene.Audio.Mix(buffer, 8000);
        Assert.Equal(new[] { 1f, -1f, 0f }, buffer.Take(3));
        Assert.Equal(0.0005f, low.Length, 6);
    }

    [Fact]
    public void The_headless_host_finds_objects_and_steps_by_seconds()
    {
        using var host = new HeadlessHost(s => s.CreateObject("Thing").AddComponent<AudioSource>());
        Assert.NotNull(host.Get<AudioSource>("Thing"));
        Assert.Throws<InvalidOperationException>(() => host.Object("Missing"));
        Assert.Throws<InvalidOperationException>(() => host.Get<Camera>("Thing"));
        Assert.Throws<InvalidOperationException>(() => host.ClickObject("Thing"));
        host.StepSeconds(1);
        Assert.Equal(60, host.Scene.Time.FrameCount);
        host.StepSeconds(0.5f);
        Assert.Equal(90, host.Scene.Time.FrameCount);
        Assert.Equal(1500, host.Clock.NowMs, 3);
        Assert.Equal("en", host.Scene.Platform.SystemLanguage);
    }
}
