using System.Numerics;
using Reversi;
using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>The whole game scene, played by hand on both sides, with the selector raised as advice does.</summary>
public class GameScreenInputTests
{
    private static readonly Coordinate Advised = new(3, 2);
    private static readonly Coordinate Marked = new(2, 3);

    private static (HeadlessHost Host, Chessboard Board) StartWithAdvice()
    {
        var host = new HeadlessHost(GameScene.Build);
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.enableAI = false;
        host.Step();
        host.Click("AI_easy");
        host.StepSeconds(1);
        Assert.True(board.isPlaying);
        Assert.Contains(board.hints, h => h.coordinate == Marked);
        board.ShowSelector();
        board.SelectorPiece!.ChangeToExactCoordinate(Advised, 0.025f);
        host.StepSeconds(0.5f);
        return (host, board);
    }

    private static Vector2 ScreenOf(HeadlessHost host, Chessboard board, Coordinate c) =>
        host.Scene.MainCamera!.WorldToScreenPoint(board.chessHolder!.Transform.TransformPoint(new Vector3(0.05f * c.x, 0.025f, -0.05f * c.y)));

    [Fact]
    public void A_click_on_a_marker_plays_that_square_and_not_the_advised_one()
    {
        var (host, board) = StartWithAdvice();
        using var hostScope = host;
        var marker = board.hints.First(h => h.coordinate == Marked);
        host.ClickObject(marker.GameObject);
        Assert.Equal(ChessColor.Black, board.chesses[Marked.x, Marked.y]?.chessColor);
        Assert.Null(board.chesses[Advised.x, Advised.y]);
        Assert.Equal((4, 1), (board.CountBlack(), board.CountWhite()));
        Assert.Single(board.histories);
    }

    [Fact]
    public void Space_or_a_tap_on_an_empty_square_plays_the_advised_square()
    {
        var (host, board) = StartWithAdvice();
        using var hostScope = host;
        host.TapScreen(ScreenOf(host, board, new Coordinate(7, 7)));
        Assert.Equal(ChessColor.Black, board.chesses[Advised.x, Advised.y]?.chessColor);
        Assert.Null(board.chesses[7, 7]);

        (host, board) = StartWithAdvice();
        using var laterHostScope = host;
        host.TapKey(Key.Space);
        Assert.Equal(ChessColor.Black, board.chesses[Advised.x, Advised.y]?.chessColor);
    }

    [Fact]
    public void A_tap_on_a_widget_places_nothing()
    {
        var (host, board) = StartWithAdvice();
        using var hostScope = host;
        host.Click("ButtonSettings");
        Assert.Null(board.chesses[Advised.x, Advised.y]);
        Assert.Empty(board.histories);
        host.StepSeconds(1);
        Assert.True(host.Get<UI_Menu>("UI_Menu").canvasGroup!.Alpha >= 1f);
    }

    [Fact]
    public void Without_advice_a_tap_on_an_empty_square_does_nothing()
    {
        using var host = new HeadlessHost(GameScene.Build);
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.enableAI = false;
        host.Step();
        host.Click("AI_easy");
        host.StepSeconds(1);
        host.TapScreen(ScreenOf(host, board, new Coordinate(7, 7)));
        Assert.Empty(board.histories);
        Assert.Equal(4, board.hints.Count);
    }

    [Fact]
    public void On_the_menu_a_held_R_starts_no_game_and_Tab_opens_no_settings()
    {
        using var host = new HeadlessHost(GameScene.Build);
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.Step();
        int games = board.countGame;
        host.HoldKey(Key.R, 1.5f);
        host.TapKey(Key.Tab);
        host.StepSeconds(1);
        Assert.False(board.isPlaying);
        Assert.Equal(games, board.countGame);
        Assert.Equal(0f, host.Get<UI_Menu>("UI_Menu").canvasGroup!.Alpha);

        host.Click("AI_easy");
        host.StepSeconds(1);
        host.TapKey(Key.Tab);
        host.StepSeconds(1);
        Assert.True(host.Get<UI_Menu>("UI_Menu").canvasGroup!.Alpha >= 1f);
    }
}
