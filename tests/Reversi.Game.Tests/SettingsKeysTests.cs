using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>The settings panel and the menu's language list, by keys alone.</summary>
public class SettingsKeysTests
{
    private static HeadlessHost GameWithPanel()
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Step();
        host.Click("AI_easy");
        host.StepSeconds(1);
        host.TapKey(Key.Tab);
        host.StepSeconds(1);
        return host;
    }

    private static void Taps(HeadlessHost host, params Key[] keys)
    {
        foreach (var k in keys)
        {
            host.TapKey(k);
            host.StepFrames(3);
        }
    }

    [Fact]
    public void Arrows_move_the_ring_Enter_opens_a_list_arrows_point_and_Enter_chooses()
    {
        using var host = GameWithPanel();
        var menu = host.Get<UI_Menu>("UI_Menu");
        var keys = host.Get<SettingsKeys>("UI_Menu");
        var board = host.Get<Chessboard>("PF_Chessboard");
        int stones = board.CountBlack() + board.CountWhite();

        // Down twice: the colour list (first move, then colour).
        Taps(host, Key.DownArrow, Key.DownArrow);
        Assert.Same(menu.dropdownColour, keys.rows[keys.focus]);
        Assert.Equal(7f, ((Image)menu.dropdownColour!.TargetGraphic!).OutlineWidth);
        Assert.Equal(3f, ((Image)menu.dropdownFirstHand!.TargetGraphic!).OutlineWidth); // its own look again
        Taps(host, Key.Enter);
        Assert.True(menu.dropdownColour.IsExpanded);
        Assert.Equal((int)PlayerColour.Random, menu.dropdownColour.Highlighted);
        Taps(host, Key.DownArrow, Key.DownArrow, Key.DownArrow); // stops at the last option
        Assert.Equal((int)PlayerColour.White, menu.dropdownColour.Highlighted);
        Taps(host, Key.Space);
        Assert.False(menu.dropdownColour.IsExpanded);
        Assert.Equal(PlayerColour.White, host.Get<PlayerPreferences>("PlayerPreferences").Colour);

        // Escape closes an open list and leaves the value; a second Escape closes the panel.
        Taps(host, Key.Enter, Key.UpArrow, Key.Escape);
        Assert.False(menu.dropdownColour.IsExpanded);
        Assert.Equal(PlayerColour.White, host.Get<PlayerPreferences>("PlayerPreferences").Colour);
        Assert.True(menu.canvasGroup!.Alpha > 0);
        // Nothing of it reached the board behind.
        Assert.Equal(stones, board.CountBlack() + board.CountWhite());
        Taps(host, Key.Escape);
        host.StepSeconds(1.5f);
        Assert.True(menu.canvasGroup.Alpha <= 0);
        Assert.False(host.Scene.Platform.QuitRequested);
        Assert.Equal(-1, keys.focus);
    }

    [Fact]
    public void Enter_and_the_side_arrows_switch_toggles_step_lists_and_move_the_delay()
    {
        using var host = GameWithPanel();
        var menu = host.Get<UI_Menu>("UI_Menu");
        var ai = host.Get<ChessAI>("ChessAI");
        // Up from nothing: the ring starts on the last row (close), then up to the countdown.
        Taps(host, Key.UpArrow, Key.UpArrow);
        Assert.Same(menu.dropdownCountdown, host.Get<SettingsKeys>("UI_Menu").rows[host.Get<SettingsKeys>("UI_Menu").focus]);
        Taps(host, Key.RightArrow);
        Assert.Equal(10, host.Get<PlayerPreferences>("PlayerPreferences").CountdownSeconds);
        Taps(host, Key.UpArrow, Key.Enter);
        Assert.False(host.Get<PlayerPreferences>("PlayerPreferences").SoundOn);
        Taps(host, Key.LeftArrow, Key.RightArrow);
        Assert.True(host.Get<PlayerPreferences>("PlayerPreferences").SoundOn);
        // The delay's row: left and right shorten and lengthen it.
        Taps(host, Key.UpArrow, Key.RightArrow, Key.RightArrow, Key.LeftArrow);
        Assert.Equal(1.1f, ai.delay, 3);
        Assert.Equal("1.1 s", menu.textDelay!.Value);
        // The level list offers only the open levels: right finds none above Easy.
        Taps(host, Key.UpArrow, Key.RightArrow);
        Assert.Same(menu.dropdownDifficulty, host.Get<SettingsKeys>("UI_Menu").rows[host.Get<SettingsKeys>("UI_Menu").focus]);
        Assert.Equal(DifficultyAI.Easy, ai.difficulty);
        Taps(host, Key.UpArrow, Key.Space);
        Assert.False(ai.enableAI);
    }

    [Fact]
    public void The_language_list_on_the_menu_is_reached_by_arrows_and_chosen_by_Enter()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var language = host.Get<Dropdown>("LanguageDropdown");
        // Up from nothing lands on the last item: the language list.
        Taps(host, Key.UpArrow);
        Assert.Equal(8f, ((Image)language.TargetGraphic!).OutlineWidth);
        Taps(host, Key.Enter);
        Assert.True(language.IsExpanded);
        Taps(host, Key.DownArrow, Key.Enter);
        Assert.False(language.IsExpanded);
        Assert.Equal("ja", host.Scene.Services.Localization.SelectedLocale.Code);
        // Escape closes an open list without choosing; the menu stays.
        Taps(host, Key.Enter, Key.UpArrow, Key.Escape);
        Assert.False(language.IsExpanded);
        Assert.Equal("ja", host.Scene.Services.Localization.SelectedLocale.Code);
        Assert.Equal(UIScreenController.MainScreenId, host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        // Down from the list wraps to the first level button and Enter starts it.
        Taps(host, Key.DownArrow, Key.Enter);
        host.StepSeconds(1);
        Assert.Equal(UIScreenController.GameScreenId, host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
    }
}
