using Reversi.Engine;

namespace Reversi.Tests.Screens;

/// <summary>The whole scene tells its host when nothing moves, so the window can stop drawing.</summary>
public class RestTests
{
    private static SceneActivity Settle(HeadlessHost host)
    {
        host.StepSeconds(3);
        return host.Scene.Activity();
    }

    [Fact]
    public void The_menu_and_a_game_waiting_for_the_player_rest_and_a_move_wakes_them()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var menu = Settle(host);
        Assert.False(menu.Busy, menu.Reason);

        host.Click("AI_easy");
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.delay = 1f;
        // Whoever opens, within a few seconds the player is to move and nothing else happens.
        host.StepSeconds(4);
        var waiting = Settle(host);
        Assert.False(waiting.Busy, waiting.Reason);
        Assert.True(board.isPlaying);

        // The player's move: the stone turns, the computer thinks (a timed wait, not a busy one).
        var sel = board.SelectorPiece!;
        Assert.True(board.SpawnChess(board.GetAllValidCoordinates(sel.chessColor)[0], sel.chessColor, true));
        host.Step();
        var after = host.Scene.Activity();
        Assert.True(after.Busy || after.NextWake <= host.Scene.Time.TimeAsDouble + 1.01, after.ToString());
        host.StepSeconds(0.2f);
        var thinking = host.Scene.Activity();
        Assert.True(thinking.Busy || thinking.NextWake < double.PositiveInfinity, thinking.ToString());
        var again = Settle(host);
        Assert.False(again.Busy, again.Reason);
    }

    [Fact]
    public void The_game_that_plays_itself_rests_once_it_has_ended()
    {
        using var host = new HeadlessHost(DemoGame.Build);
        host.Step();
        host.Get<DemoGame>("DemoGame").moveEvery = 0.05f;
        var board = host.Get<Chessboard>("PF_Chessboard");
        for (int i = 0; i < 240 && (board.isPlaying || !board.record.Moves.Any()); i++) host.StepSeconds(0.5f);
        Assert.False(board.isPlaying);
        var over = Settle(host);
        Assert.False(over.Busy, over.Reason);
    }
}
