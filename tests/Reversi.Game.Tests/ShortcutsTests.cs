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

    [Fact]
    public void The_key_on_the_Result_button_brings_the_result_back()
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
        host.TapKey(Key.Enter);
        host.StepSeconds(0.5f);
        Assert.True(popup.isShowing);
        Assert.False(popup.isAside);
        // Enter on the shown result is still the popup's own: play again.
        Assert.False(board.isPlaying);
    }

    [Fact]
    public void F1_opens_How_to_play_from_the_menu_and_goes_back_and_in_a_game_opens_the_settings()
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

        host.Click("AI_easy");
        host.StepSeconds(1);
        host.TapKey(Key.F1);
        host.StepSeconds(1.5f);
        Assert.Equal(UIScreenController.GameScreenId, screens.CurrentScreenId);
        Assert.True(host.Get<UI_Menu>("UI_Menu").canvasGroup!.Alpha >= 1);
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
