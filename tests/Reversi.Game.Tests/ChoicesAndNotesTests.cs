/*
 * Runs the game's scene in a headless host and checks what a player sees and what is kept: the
 * language, the move countdown, the sound switch and the notes over the board. Tests of kept
 * choices hand one temporary folder to several hosts in turn, each disposed before the next
 * starts, so a later run can know a choice only from the file an earlier run wrote. The other
 * tests start a host with no folder. Time is stepped by the tests themselves, so the seconds named
 * in them are game time.
 */
using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>The language and the move countdown kept between runs, and the short notes over the board.</summary>
public class ChoicesAndNotesTests
{
    /// <summary>
    /// Steps once before handing the host over, so a test looks at a scene that has already run a
    /// frame. With a null folder no data directory is given to the host.
    /// </summary>
    private static HeadlessHost Start(string? dir = null)
    {
        var host = new HeadlessHost(GameScene.Build, dataDir: dir);
        host.Step();
        return host;
    }

    /// <summary>
    /// The GUID in the path gives each call an empty folder of its own, so tests running side by
    /// side never read each other's preferences.
    /// </summary>
    private static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-choices-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The delegate's hosts are disposed by their own using before the folder goes. The finally
    /// removes it even when an assertion throws, and the Exists check keeps Delete from throwing
    /// over that first failure.
    /// </summary>
    private static void InFolder(Action<string> test)
    {
        var dir = Folder();
        try
        {
            test(dir);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_language_chosen_on_the_menu_is_the_language_of_the_next_run()
    {
        InFolder(dir =>
        {
            using (var host = Start(dir))
            {
                Assert.Equal("en", host.Scene.Services.Localization.SelectedLocale.Code);
                Assert.False(File.Exists(Path.Combine(dir, PlayerPreferences.FileName))); // the system's language is no choice
                // The index is the place in the dropdown: 0 is English, 1 is Japanese.
                host.Get<Dropdown>("LanguageDropdown").Choose(1);
                Assert.Equal("ja", host.Scene.Services.Localization.SelectedLocale.Code);
            }
            using (var host = Start(dir))
            {
                // The system language is still reported as English here, so index 1 can only come
                // from the saved choice, which wins over it.
                Assert.Contains("system language:English", host.Log.Messages);
                Assert.Contains("selected locale index:1", host.Log.Messages);
                Assert.Equal("ja", host.Scene.Services.Localization.SelectedLocale.Code);
                Assert.Equal(1, host.Get<Dropdown>("LanguageDropdown").Value);
                // The locale, the dropdown and the controller each hold the choice, and after a
                // restart all three must agree.
                Assert.Equal(1, host.Get<UIScreenController>("UIScreenController").selectedLocaleIndex);
                // Sound and colour are kept beside it.
                host.TapKey(Key.M);
            }
            // The third run shows that saving the sound in the second run did not drop the
            // language saved in the first.
            using (var host = Start(dir))
            {
                Assert.Equal("ja", host.Scene.Services.Localization.SelectedLocale.Code);
                Assert.False(host.Get<PlayerPreferences>("PlayerPreferences").SoundOn);
            }
        });
    }

    /// <summary>
    /// The cases are a language not in the list, a number where a language code belongs together
    /// with 15 seconds, which is not offered, and 20 written as text, which is refused although 20
    /// seconds is offered.
    /// </summary>
    [Theory]
    [InlineData("""{ "language": "fr" }""")]
    [InlineData("""{ "language": 1, "countdown": 15 }""")]
    [InlineData("""{ "countdown": "20" }""")]
    public void A_language_or_countdown_not_offered_leaves_the_default_with_a_warning(string text)
    {
        InFolder(dir =>
        {
            File.WriteAllText(Path.Combine(dir, PlayerPreferences.FileName), text);
            using var host = Start(dir);
            Assert.Equal("en", host.Scene.Services.Localization.SelectedLocale.Code);
            // Zero is the Off setting. Both settings are checked in every case, so one bad value
            // must not leave the other in an odd state.
            Assert.Equal(0, host.Get<PlayerPreferences>("PlayerPreferences").CountdownSeconds);
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Preferences:", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void The_countdown_setting_times_each_move_by_hand_and_is_kept()
    {
        InFolder(dir =>
        {
            using (var host = Start(dir))
            {
                var menu = host.Get<UI_Menu>("UI_Menu");
                Assert.Equal(new[] { "Off", "10 s", "20 s", "30 s" }, menu.dropdownCountdown!.Options);
                Assert.Equal(0, menu.dropdownCountdown.Value);
                var board = host.Get<Chessboard>("PF_Chessboard");
                // Black moves first, so the very first turn belongs to the player and no computer
                // delay comes before it.
                host.Get<PlayerPreferences>("PlayerPreferences").SetColour(PlayerColour.Black);
                // Off by default: markers, no line.
                host.Click("AI_easy");
                host.StepSeconds(1);
                Assert.Null(board.textUI);
                Assert.False(host.Object("CountdownLine").ActiveSelf);
                Assert.NotEmpty(board.hints);

                // Entry 2 of Off, 10, 20, 30 is 20 seconds. The turn already under way keeps its
                // markers, so the test plays a stone to reach a turn that is timed.
                menu.dropdownCountdown.Choose(2);
                Assert.Equal(20, host.Get<PlayerPreferences>("PlayerPreferences").CountdownSeconds);
                Assert.True(host.Object("CountdownLine").ActiveInHierarchy);
                // The next turn by hand is timed: play, let the computer answer, and the clock runs from 20.
                host.ClickObject(board.hints[0].GameObject);
                host.StepSeconds(3);
                // Counted from 20, whatever the computer's delay took of it.
                var left = System.Text.RegularExpressions.Regex.Match(board.textUI!.Value, @"^Black: (\d+)s$");
                Assert.True(left.Success, board.textUI.Value);
                // A 20-second clock shows 19 at once. Had it run for all of the 3 seconds it would
                // show 16, so 15 leaves a second to spare, while a 10-second clock could not reach
                // this range.
                Assert.InRange(int.Parse(left.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 15, 19);
                // A timed turn shows no markers: the clock and the markers exclude each other.
                Assert.Empty(board.hints);
            }
            // A new game, not the unfinished one.
            File.Delete(Path.Combine(dir, Chessboard.CurrentGameFileName));
            using (var host = Start(dir))
            {
                Assert.Equal(2, host.Get<UI_Menu>("UI_Menu").dropdownCountdown!.Value);
                var board = host.Get<Chessboard>("PF_Chessboard");
                host.Get<PlayerPreferences>("PlayerPreferences").SetColour(PlayerColour.Black);
                host.Click("AI_easy");
                host.StepSeconds(0.5f);
                Assert.Equal("Black: 19s", board.textUI!.Value);
                // Switched off mid-turn: the clock stops and the turn gets its markers.
                host.Get<UI_Menu>("UI_Menu").dropdownCountdown!.Choose(0);
                Assert.Null(board.textUI);
                Assert.NotEmpty(board.hints);
                // 25 seconds is longer than the whole 20-second count, so a clock still running
                // unseen would have ended the game by now.
                host.StepSeconds(25);
                Assert.True(board.isPlaying);
            }
        });
    }

    [Fact]
    public void M_says_whether_the_sound_is_now_on_or_off_and_the_note_goes_away()
    {
        using var host = Start();
        var note = host.Get<ScreenNote>("ScreenNote");
        Assert.Equal(0f, note.group!.Alpha);
        host.TapKey(Key.M);
        Assert.Equal("Sound off", note.text!.Value);
        Assert.Equal(1f, note.group.Alpha);
        host.StepSeconds(0.5f);
        host.TapKey(Key.M);
        Assert.Equal("Sound on", note.text.Value);
        // The first note is now about 2 seconds old and the second 1.5. One more second brings the
        // second to 2.5, by which time it must have faded.
        host.StepSeconds(1.5f);
        Assert.Equal(1f, note.group.Alpha); // a second note starts its time afresh
        host.StepSeconds(1);
        Assert.Equal(0f, note.group.Alpha);
        // Once the note has faded its key is cleared too, so a null key means that nothing is
        // being said.
        Assert.Null(note.ShownKey);
    }

    /// <summary>
    /// The first two cases tell the sides apart in English. The third repeats Black's pass with
    /// language index 1, so the sentence must follow the chosen language.
    /// </summary>
    [Theory]
    [InlineData(ChessColor.Black, 0, "Black has no move and passes")]
    [InlineData(ChessColor.White, 0, "White has no move and passes")]
    [InlineData(ChessColor.Black, 1, "黒は置ける所がないのでパスします")]
    public void A_pass_is_said_over_the_board_in_the_players_words(ChessColor side, int language, string sentence)
    {
        using var host = Start();
        host.Get<Dropdown>("LanguageDropdown").Choose(language);
        host.Click("AI_easy");
        host.StepSeconds(1);
        // Called directly, so no position has to be played out in which one side has no move.
        host.Get<UI_Game>("UI_Game").ShowSkip(side);
        var note = host.Get<ScreenNote>("ScreenNote");
        Assert.Equal(sentence, note.text!.Value);
        Assert.Equal(1f, note.group!.Alpha);
        // Bigger than the information line's short form, which stays as it was.
        Assert.True(note.text.FontSize > host.Get<UI_Game>("UI_Game").textInfo!.FontSize);
        // The key is compared, not the text, so this check holds in either language.
        Assert.Equal(side == ChessColor.Black ? "info.skip.black" : "info.skip.white", host.Get<UI_Game>("UI_Game").textInfo!.LocalizationKey);
    }

    /// <summary>
    /// A null sentence stands for a level where advice is allowed: the button must then be usable
    /// and no note may appear.
    /// </summary>
    [Theory]
    [InlineData(DifficultyAI.Sensei, "Gorvanel is your opponent: no advice in this game")]
    [InlineData(DifficultyAI.Master, "Gorvanel is your opponent: no advice in this game")]
    [InlineData(DifficultyAI.Easy, null)]
    public void The_pointer_on_a_dimmed_advice_button_says_why(DifficultyAI level, string? said)
    {
        using var host = Start();
        host.Get<PlayerPreferences>("PlayerPreferences").SetColour(PlayerColour.Black); // the player's turn first
        host.Get<UIScreenController>("UIScreenController").Show(UIScreenController.GameScreenId, difficulty: level);
        host.StepSeconds(1);
        var advice = host.Get<Button>("AdviceButton");
        Assert.Equal(said is null, advice.IsInteractable());
        var canvas = host.Get<Canvas>(ScreensScene.CanvasName);
        // The button's centre is in canvas coordinates and the mouse works in screen coordinates,
        // hence the conversion. The step after it lets the scene notice the pointer.
        host.Input.Mouse.Position = canvas.CanvasToScreen(advice.GameObject.RectTransform!.CanvasRect().Center);
        host.Step();
        var note = host.Get<ScreenNote>("ScreenNote");
        // With no sentence expected the key is checked for null, because the text field alone does
        // not tell whether a note is showing.
        Assert.Equal(said, said is null ? note.ShownKey : note.text!.Value);
    }
}
