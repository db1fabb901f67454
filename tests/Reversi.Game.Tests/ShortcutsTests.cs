using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>Ctrl+Z, Ctrl+N, Ctrl+Q, F1 and the Result key do what their buttons do.</summary>
public class ShortcutsTests
{
    private static HeadlessHost Game()
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Step();
        host.Get<PlayerPreferences>("PlayerPreferences").SetColour(PlayerColour.Black);
        host.Click("AI_easy");
        host.StepSeconds(1);
        return host;
    }

    private static void Ctrl(HeadlessHost host, Key key, Key ctrl = Key.LeftCtrl)
    {
        host.KeyDown(ctrl);
        host.Step();
        host.TapKey(key);
        host.KeyUp(ctrl);
        host.Step();
    }

    [Theory]
    [InlineData(Key.LeftCtrl)]
    [InlineData(Key.RightCtrl)]
    public void Ctrl_Z_undoes_as_the_undo_button_does_and_Z_alone_does_nothing(Key ctrl)
    {
        using var host = Game();
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.ClickObject(board.hints[0].GameObject);
        host.StepSeconds(3); // the computer answers
        Assert.Equal(2, board.histories.Count);
        host.TapKey(Key.Z);
        Assert.Equal(2, board.histories.Count);
        Ctrl(host, Key.Z, ctrl);
        host.StepSeconds(1);
        Assert.Empty(board.histories);
        Assert.Equal(1, board.countMatta); // the same free allowance as the button
    }

    [Fact]
    public void Ctrl_N_asks_as_the_new_game_button_does_and_the_game_stays_until_the_answer()
    {
        using var host = Game();
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.ClickObject(board.hints[0].GameObject);
        host.StepSeconds(3);
        Ctrl(host, Key.N);
        host.StepSeconds(0.5f);
        Assert.True(host.Get<ResetPopup>("ResetPopup").isShowing);
        Assert.Equal(2, board.histories.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the pad's South, which has no stone to place after the end
    public void The_key_on_the_Result_button_brings_the_result_back(bool pad)
    {
        using var host = Game();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.GameEnd();
        host.StepSeconds(1);
        var popup = host.Get<GameOverPopup>("GameOverPopup");
        Assert.True(popup.isShowing);
        host.TapKey(Key.Escape);
        host.StepSeconds(0.5f);
        Assert.True(popup.isAside);
        var caption = host.Object("ResultButton").GetComponentsInChildren<Text>().Single(t => t.Value.Length > 0);
        Assert.Equal("Result (Enter)", caption.Value);
        host.Input.Gamepad.Present = true;
        if (pad) host.TapButton(GamepadButton.South);
        else host.TapKey(Key.Enter);
        host.StepSeconds(0.5f);
        Assert.True(popup.isShowing);
        Assert.False(popup.isAside);
        // The same press on the shown result is still the popup's own: play again.
        Assert.False(board.isPlaying);
    }

    [Fact]
    public void F1_opens_How_to_play_from_the_menu_and_goes_back()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var screens = host.Get<UIScreenController>("UIScreenController");
        host.TapKey(Key.F1);
        host.StepSeconds(1);
        Assert.Equal(UIScreenController.SectionsScreenId, screens.CurrentScreenId);
        host.TapKey(Key.F1);
        host.StepSeconds(1);
        Assert.Equal(UIScreenController.MainScreenId, screens.CurrentScreenId);
    }

    [Fact]
    public void F1_in_a_game_shows_How_to_play_over_it_while_the_game_waits_and_going_back_finds_it_as_it_was()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        host.Get<PlayerPreferences>("PlayerPreferences").SetColour(PlayerColour.Black);
        host.Get<UI_Menu>("UI_Menu").dropdownCountdown!.Choose(1);
        host.Click("AI_easy");
        host.StepSeconds(2.5f);
        var screens = host.Get<UIScreenController>("UIScreenController");
        var board = host.Get<Chessboard>("PF_Chessboard");
        int games = board.countGame;
        float left = board.timeBlack;
        Assert.InRange(left, 1, 9);
        host.TapKey(Key.H); // the markers, which a countdown leaves off
        host.Step();

        // The player's turn: the page comes over the board, and its clock stops.
        host.TapKey(Key.F1);
        host.StepSeconds(1);
        Assert.Equal(UIScreenController.SectionsScreenId, screens.CurrentScreenId);
        var hint = board.hints[0].GameObject;
        host.ClickObject(hint); // on the page, not through it to the board
        host.StepSeconds(20);
        Assert.True(board.isPlaying);
        Assert.Empty(board.record.Moves);
        Assert.Equal(left, board.timeBlack);

        host.TapKey(Key.Escape);
        host.StepSeconds(1);
        Assert.Equal(UIScreenController.GameScreenId, screens.CurrentScreenId);
        Assert.Equal(0f, host.Object("GameScreen").RectTransform!.AnchoredPosition.X);
        Assert.NotEqual(0f, host.Object("SectionsScreen").RectTransform!.AnchoredPosition.X);
        Assert.Equal(games, board.countGame);
        Assert.Equal(left - 1, board.timeBlack);

        // The computer's turn: its move waits for the player to come back.
        host.ClickObject(board.hints[0].GameObject);
        host.Step();
        Assert.Single(board.record.Moves);
        host.TapKey(Key.F1);
        host.StepSeconds(10);
        Assert.Single(board.record.Moves);
        host.TapKey(Key.F1);
        host.StepSeconds(3);
        Assert.Equal(UIScreenController.GameScreenId, screens.CurrentScreenId);
        Assert.Equal(2, board.record.Moves.Count);
        Assert.Equal(games, board.countGame);
        Assert.True(board.isPlaying);
    }

    [Fact]
    public void Ctrl_Q_quits_from_any_screen_and_keeps_the_game_in_progress()
    {
        using var host = Game();
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.ClickObject(board.hints[0].GameObject);
        host.StepSeconds(3);
        Assert.False(host.Scene.Platform.QuitRequested);
        Ctrl(host, Key.Q);
        Assert.True(host.Scene.Platform.QuitRequested);
        Assert.True(File.Exists(Path.Combine(host.Scene.Platform.PersistentDataPath, Chessboard.CurrentGameFileName)));
    }
}
