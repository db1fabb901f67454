using Reversi;
using Reversi.Engine;

namespace Reversi.Game.Tests;

public class SettingsMenuTests
{
    [Fact]
    public void At_creation_the_panel_is_hidden_filled_and_shows_the_delay()
    {
        using var f = new HudFixture();
        var m = f.Menu;
        Assert.Same(m.GetComponent<CanvasGroup>(), m.canvasGroup);
        Assert.Equal(0f, m.canvasGroup!.Alpha);
        Assert.NotNull(m.inputs);
        Assert.False(m.inputs!.Gameplay.enabled || m.inputs.UserInterface.enabled);
        Assert.Equal(new[] { "Black", "White", "NA" }, m.dropdownFirstHand!.Options);
        Assert.Equal(new[] { "Easy", "Normal", "Hard", "Sensei", "NotSet", "Master" }, m.dropdownDifficulty!.Options);
        Assert.Equal((int)DifficultyAI.Normal, m.dropdownDifficulty.Value);
        Assert.Equal("1.0 s", m.textDelay!.Value);
        Assert.True(m.buttonDelayL!.Interactable && m.buttonDelayR!.Interactable);
    }

    [Theory]
    [InlineData(0.3f, -0.5f, 0.1f, "0.1 s", false, true)]
    [InlineData(1.8f, 0.5f, 2.0f, "2.0 s", true, false)]
    [InlineData(1.0f, 0.1f, 1.1f, "1.1 s", true, true)]
    public void ChangeDelay_clamps_and_sets_the_buttons(float start, float delta, float expected, string text, bool left, bool right)
    {
        using var f = new HudFixture();
        f.Ai.delay = start;
        f.Menu.ChangeDelay(delta);
        Assert.Equal(expected, f.Ai.delay, 5);
        Assert.Equal(text, f.Menu.textDelay!.Value);
        Assert.Equal((left, right), (f.Menu.buttonDelayL!.Interactable, f.Menu.buttonDelayR!.Interactable));
    }

    [Fact]
    public void Stepping_the_delay_by_its_buttons_reaches_both_limits_exactly_as_shown()
    {
        using var f = new HudFixture();
        f.Host.Click("ButtonDelayL");
        Assert.Equal("1.0 s", f.Menu.textDelay!.Value); // hidden: the buttons take no taps
        f.Host.TapKey(Key.Tab);
        f.Host.StepFrames(60);
        // Nine tenths down from 1.0: the left button goes inactive just as the text reaches 0.1 s.
        for (int i = 0; i < 9; i++) f.Host.Click("ButtonDelayL");
        Assert.Equal("0.1 s", f.Menu.textDelay.Value);
        Assert.False(f.Menu.buttonDelayL!.Interactable);
        Assert.Equal(0.1f, f.Ai.delay, 3);

        // Up two tenths and down again lands a hair above 0.1 in floats: still the limit.
        f.Host.Click("ButtonDelayR");
        f.Host.Click("ButtonDelayR");
        f.Host.Click("ButtonDelayL");
        f.Host.Click("ButtonDelayL");
        Assert.Equal("0.1 s", f.Menu.textDelay.Value);
        Assert.False(f.Menu.buttonDelayL.Interactable);

        for (int i = 0; i < 19; i++) f.Host.Click("ButtonDelayR");
        Assert.False(f.Menu.buttonDelayR!.Interactable);
        Assert.Equal("2.0 s", f.Menu.textDelay.Value);
        Assert.Equal(2.0f, f.Ai.delay, 3);
    }

    [Fact]
    public void The_widgets_write_the_settings_where_the_game_reads_them()
    {
        using var f = new HudFixture(enableAI: true);
        f.Menu.dropdownFirstHand!.Value = (int)ChessColor.White;
        Assert.Equal(ChessColor.White, f.Board.firstHand);
        f.Board.levelActivated[2] = true;
        f.Menu.dropdownDifficulty!.Value = (int)DifficultyAI.Hard;
        Assert.Equal(DifficultyAI.Hard, f.Ai.difficulty);
        f.Menu.toggleEnableAI!.IsOn = false;
        Assert.False(f.Ai.enableAI);
    }

    [Fact]
    public void Opening_shows_the_level_and_first_hand_in_force()
    {
        using var f = new HudFixture();
        f.Ai.difficulty = DifficultyAI.Easy; // chosen on the menu screen
        f.Board.firstHand = ChessColor.White;
        f.Menu.ToggleMenu_performed(default);
        Assert.Equal("Easy", f.Menu.dropdownDifficulty!.CaptionText!.Value);
        Assert.Equal((int)ChessColor.White, f.Menu.dropdownFirstHand!.Value);
    }

    // The list keeps the unlocks of the menu's level buttons: a locked level is dimmed and
    // refused, and NotSet, which is no level at all, never takes effect.
    [Fact]
    public void Locked_levels_and_NotSet_are_listed_but_refused()
    {
        using var f = new HudFixture(enableAI: true);
        f.Ai.difficulty = DifficultyAI.Easy;
        f.Menu.ToggleMenu_performed(default);
        f.Host.StepFrames(60);
        var dd = f.Menu.dropdownDifficulty!;
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, dd.DisabledOptions.Order());
        foreach (var level in new[] { DifficultyAI.Hard, DifficultyAI.NotSet, DifficultyAI.Master })
        {
            dd.Value = (int)level;
            Assert.Equal(DifficultyAI.Easy, f.Ai.difficulty);
            Assert.Equal("Easy", dd.CaptionText!.Value);
        }

        // A win at Easy opens Normal: the next opening of the panel offers it.
        f.Board.levelActivated[1] = true;
        f.Menu.ToggleMenu_performed(default);
        f.Host.StepFrames(60);
        f.Menu.ToggleMenu_performed(default);
        Assert.Equal(new[] { 2, 3, 4, 5 }, dd.DisabledOptions.Order());
        dd.Value = (int)DifficultyAI.Normal;
        Assert.Equal(DifficultyAI.Normal, f.Ai.difficulty);

        // Master has a flag of its own: a win at Sensei opens it, and the list follows.
        f.Board.masterActivated = true;
        f.Menu.ToggleMenu_performed(default);
        f.Host.StepFrames(60);
        f.Menu.ToggleMenu_performed(default);
        Assert.Equal(new[] { 2, 3, 4 }, dd.DisabledOptions.Order());
        dd.Value = (int)DifficultyAI.Master;
        Assert.Equal(DifficultyAI.Master, f.Ai.difficulty);
    }

    // Sensei on a missing network would leave the game waiting: the row is dimmed and refused,
    // and a value set by other means falls back to the level in force.
    [Theory]
    [InlineData("none", false)]
    [InlineData("unreadable", false)]
    [InlineData("loaded", true)]
    public void Sensei_can_be_chosen_only_with_the_network_loaded(string network, bool available)
    {
        using var f = new HudFixture(enableAI: true);
        if (network != "none")
        {
            if (network == "loaded") f.Host.Scene.Services.Inference = new Sensei.FakeNetwork();
            else f.Host.ExpectError("ONNX_predictor: could not load the model");
            SenseiScene.AttachPredictor(f.Host.Scene, f.Board, new ModelAsset(network == "loaded" ? "assets/model.onnx" : "/nowhere/model.onnx"));
        }
        f.Board.levelActivated = new[] { true, true, true, true };
        f.Ai.difficulty = DifficultyAI.Hard;
        f.Menu.ToggleMenu_performed(default);
        f.Host.StepFrames(60);
        var dd = f.Menu.dropdownDifficulty!;
        Assert.Equal(!available, dd.DisabledOptions.Contains((int)DifficultyAI.Sensei));

        f.Host.Click("DropdownDifficulty");
        var canvas = dd.GameObject.GetComponentInParent<Canvas>()!;
        f.Host.TapScreen(canvas.CanvasToScreen(dd.OptionRowRect((int)DifficultyAI.Sensei).Center));
        Assert.Equal(available ? DifficultyAI.Sensei : DifficultyAI.Hard, f.Ai.difficulty);
        Assert.Equal(available ? "Sensei" : "Hard", dd.CaptionText!.Value);

        f.Ai.difficulty = DifficultyAI.Normal;
        dd.SetValueWithoutNotify((int)DifficultyAI.Normal);
        dd.Value = (int)DifficultyAI.Sensei;
        Assert.Equal(available ? DifficultyAI.Sensei : DifficultyAI.Normal, f.Ai.difficulty);
        Assert.Equal(available ? "Sensei" : "Normal", dd.CaptionText.Value);
    }

    [Fact]
    public void ToggleMenu_mid_fade_turns_back_from_the_alpha_reached()
    {
        using var f = new HudFixture();
        var group = f.Menu.canvasGroup!;
        f.Menu.ToggleMenu_performed(default);
        Assert.Equal(0.02f, group.Alpha, 4);
        f.Host.StepFrames(24);
        Assert.Equal(0.5f, group.Alpha, 3);

        f.Menu.ToggleMenu_performed(default);
        Assert.Equal(0.48f, group.Alpha, 3);
        f.Host.StepFrames(5);
        Assert.Equal(0.38f, group.Alpha, 3); // one fade only, going down
        f.Host.StepFrames(40);
        Assert.True(group.Alpha <= 0f);

        f.Menu.ToggleMenu_performed(default);
        f.Host.StepFrames(60);
        Assert.True(group.Alpha >= 1f);

        // Closing with an option list open closes the list too.
        f.Host.Click("DropdownDifficulty");
        Assert.True(f.Menu.dropdownDifficulty!.IsExpanded);
        f.Host.TapKey(Key.Tab);
        Assert.False(f.Menu.dropdownDifficulty.IsExpanded);
        Assert.Null(f.Host.Scene.Events.ExpandedDropdown);
    }
}

public class ActionRoutingTests
{
    [Fact]
    public void T_takes_back_the_last_move()
    {
        using var f = new HudFixture();
        f.Board.GameStart();
        f.Board.SpawnChess(new Coordinate(3, 2), ChessColor.Black, true);
        Assert.Equal(4, f.Board.CountBlack());
        f.Host.TapKey(Key.T);
        Assert.Equal((2, 2), (f.Board.CountBlack(), f.Board.CountWhite()));
        Assert.Empty(f.Board.histories);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.1f, true)]
    public void Holding_R_for_a_second_restarts(float seconds, bool restarts)
    {
        using var f = new HudFixture();
        f.Board.GameStart();
        f.Board.SpawnChess(new Coordinate(3, 2), ChessColor.Black, true);
        int games = f.Board.countGame;
        f.Host.HoldKey(Key.R, seconds);
        Assert.Equal(restarts ? games + 1 : games, f.Board.countGame);
        Assert.Equal(restarts ? 2 : 4, f.Board.CountBlack());
    }

    [Fact]
    public void H_shows_the_markers_and_Tab_shows_the_settings()
    {
        using var f = new HudFixture();
        f.Board.GameStart();
        f.Board.ClearHints();
        f.Host.TapKey(Key.H);
        Assert.Equal(4, f.Board.hints.Count);

        f.Host.TapKey(Key.Tab);
        f.Host.StepFrames(60);
        Assert.True(f.Menu.canvasGroup!.Alpha >= 1f);
        f.Host.TapKey(Key.Tab);
        f.Host.StepFrames(60);
        Assert.True(f.Menu.canvasGroup.Alpha <= 0f);
    }

    [Fact]
    public void Holding_Escape_asks_to_quit()
    {
        using var f = new HudFixture();
        f.Host.HoldKey(Key.Escape, 0.5f);
        Assert.False(f.Host.Scene.Platform.QuitRequested);
        f.Host.HoldKey(Key.Escape, 1.1f);
        Assert.True(f.Host.Scene.Platform.QuitRequested);
    }
}
