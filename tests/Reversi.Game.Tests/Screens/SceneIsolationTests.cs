using Reversi.Engine;

namespace Reversi.Tests.Screens;

/// <summary>Two scenes side by side: neither sees the other's singletons, input or log.</summary>
public class SceneIsolationTests
{
    [Fact]
    public void A_second_scene_made_later_does_not_take_over_the_first()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var controller = host.Get<UIScreenController>("UIScreenController");

        // The engine command's own opponent: a scene of its own, built after the game's.
        var opponentLog = new MemoryLogSink();
        using var opponent = new HeadlessOpponent(DifficultyAI.Hard, log: opponentLog);
        var start = BoardPosition.Parse(
            "........",
            "........",
            "........",
            "...WB...",
            "...BW...",
            "........",
            "........",
            "........");
        Assert.True(Coordinate.IsInBound(opponent.Choose(start, ChessColor.Black)));

        Assert.Same(controller, SingletonComponent<UIScreenController>.Instance(host.Scene));
        Assert.Null(SingletonComponent<UIScreenController>.Instance(opponent.Scene));
        Assert.Contains("[SingletonComponent] Returning null instance for component of type UIScreenController.", opponentLog.Messages);
        Assert.DoesNotContain(host.Log.Messages, m => m.StartsWith("[SingletonComponent]", StringComparison.Ordinal));

        // The game's keys still reach the game: 1 starts Easy on its own board.
        host.TapKey(Key.Digit1);
        Assert.Equal("game", controller.CurrentScreenId);
        var board = host.Get<Chessboard>("PF_Chessboard");
        Assert.True(board.isPlaying);
        Assert.StartsWith(host.Scene.Platform.PersistentDataPath, board.SaveFilePath, StringComparison.Ordinal);
        Assert.Empty(opponent.Scene.Input.EnabledActions);
    }

    [Fact]
    public void Actions_made_without_an_input_system_say_so_when_enabled()
    {
        using var inputs = new ReversiInputActions();
        var e = Assert.Throws<InvalidOperationException>(inputs.Enable);
        Assert.Contains("no input system", e.Message, StringComparison.Ordinal);
    }
}
