using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>Sound and colour: chosen in the settings panel (sound also by M) and kept in the data folder.</summary>
public class PreferencesTests
{
    private static HeadlessHost Start(string dir) => Started(new HeadlessHost(GameScene.Build, dataDir: dir));

    private static HeadlessHost Started(HeadlessHost host)
    {
        host.Step();
        return host;
    }

    private static string Folder()
    {
        // Outside the hosts' own temporary folder, which a host removes when it is disposed.
        var dir = Path.Combine(Path.GetTempPath(), "reversi-preferences-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static AudioSource Source(HeadlessHost host) => host.Get<Sound>("SoundObject").audioSource!;

    [Fact]
    public void M_switches_the_sound_anywhere_and_the_choice_is_kept_for_the_next_run()
    {
        var dir = Folder();
        try
        {
            using (var host = Start(dir))
            {
                var prefs = host.Get<PlayerPreferences>("PlayerPreferences");
                Assert.True(prefs.SoundOn);
                Assert.False(File.Exists(prefs.FilePath)); // nothing chosen, nothing written
                host.TapKey(Key.M);
                Assert.False(prefs.SoundOn);
                Assert.Equal(0f, Source(host).Volume);
                Assert.False(host.Get<UI_Menu>("UI_Menu").toggleSound!.IsOn);
                host.Click("AI_easy");
                Assert.All(host.Scene.Audio.Played, p => Assert.Equal(0f, p.Volume));
                Assert.NotEmpty(host.Scene.Audio.Played);
            }
            using (var host = Start(dir))
            {
                Assert.False(host.Get<PlayerPreferences>("PlayerPreferences").SoundOn);
                Assert.Equal(0f, Source(host).Volume);
                var toggle = host.Get<UI_Menu>("UI_Menu").toggleSound!;
                Assert.False(toggle.IsOn);
                // The panel's switch turns it back on, and its knob shows it.
                toggle.IsOn = true;
                Assert.Equal(1f, Source(host).Volume);
                Assert.Equal(Palette.Accent, toggle.GameObject.GetComponent<Image>()!.Color);
            }
            using (var host = Start(dir))
                Assert.True(host.Get<PlayerPreferences>("PlayerPreferences").SoundOn);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(PlayerColour.Black, ChessColor.White)]
    [InlineData(PlayerColour.White, ChessColor.Black)]
    public void The_chosen_colour_is_played_in_every_game_and_kept(PlayerColour colour, ChessColor opponent)
    {
        var dir = Folder();
        try
        {
            using (var host = Start(dir))
            {
                host.Get<UI_Menu>("UI_Menu").dropdownColour!.Choose((int)colour);
                Assert.Equal(colour, host.Get<PlayerPreferences>("PlayerPreferences").Colour);
                Assert.True(File.Exists(Path.Combine(dir, PlayerPreferences.FileName)), string.Join("\n", host.Log.Messages));
                for (int game = 0; game < 4; game++)
                {
                    host.Get<Chessboard>("PF_Chessboard").GameStart();
                    Assert.Equal(opponent, host.Get<ChessAI>("ChessAI").chessColor);
                }
            }
            using (var host = Start(dir))
            {
                Assert.Equal(colour, host.Get<PlayerPreferences>("PlayerPreferences").Colour);
                Assert.Equal((int)colour, host.Get<UI_Menu>("UI_Menu").dropdownColour!.Value);
                host.Get<UIScreenController>("UIScreenController").Show(UIScreenController.GameScreenId, difficulty: DifficultyAI.Easy);
                Assert.Equal(opponent, host.Get<ChessAI>("ChessAI").chessColor);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Random_draws_the_colour_for_each_game()
    {
        using var host = Started(new HeadlessHost(GameScene.Build, seed: 3));
        Assert.Equal(PlayerColour.Random, host.Get<PlayerPreferences>("PlayerPreferences").Colour);
        var seen = new HashSet<ChessColor>();
        for (int game = 0; game < 20; game++)
        {
            host.Get<Chessboard>("PF_Chessboard").GameStart();
            seen.Add(host.Get<ChessAI>("ChessAI").chessColor);
        }
        Assert.Equal(2, seen.Count);
    }

    [Theory]
    [InlineData("""{ "sound": false, "colour": "White" }""", false, PlayerColour.White, 0)]
    [InlineData("""{ "sound": "off", "colour": "White" }""", true, PlayerColour.White, 1)]
    [InlineData("""{ "sound": false, "colour": 2 }""", false, PlayerColour.Random, 1)]
    [InlineData("""{ "sound": false, "colour": "7" }""", false, PlayerColour.Random, 1)]
    [InlineData("""{ "colour": "Purple", "sound": null }""", true, PlayerColour.Random, 1)]
    [InlineData("""{ "volume": 3 }""", true, PlayerColour.Random, 0)]
    // A key given twice (a hand edit) takes its last value, with one warning for the repeat.
    [InlineData("""{"sound":true,"sound":false}""", false, PlayerColour.Random, 1)]
    [InlineData("""{"colour":"Black","sound":false,"colour":"White","colour":"Black"}""", false, PlayerColour.Black, 1)]
    [InlineData("""{"sound":true,"sound":1,"colour":"White","colour":"White"}""", true, PlayerColour.White, 2)]
    [InlineData("not json {", true, PlayerColour.Random, 1)]
    [InlineData("[true]", true, PlayerColour.Random, 1)]
    public void Each_value_is_read_on_its_own_and_a_bad_one_is_ignored_with_a_warning(string text, bool sound, PlayerColour colour, int warnings)
    {
        var dir = Folder();
        try
        {
            File.WriteAllText(Path.Combine(dir, PlayerPreferences.FileName), text);
            using var host = Start(dir);
            var prefs = host.Get<PlayerPreferences>("PlayerPreferences");
            Assert.Equal((sound, colour), (prefs.SoundOn, prefs.Colour));
            Assert.Equal(warnings, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Preferences", StringComparison.Ordinal)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
