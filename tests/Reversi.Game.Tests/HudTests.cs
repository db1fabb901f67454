using Reversi;
using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>A board, an opponent and the HUD scene on a bare game screen.</summary>
internal sealed class HudFixture : IDisposable
{
    public HudFixture(bool enableAI = false)
    {
        Host = new HeadlessHost(scene =>
        {
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            var screen = UiKit.Stretch(scene, "Game", canvas.Transform);
            Board = scene.CreateObject("PF_Chessboard").AddComponent<Chessboard>();
            Ai = scene.CreateObject("ChessAI").AddComponent<ChessAI>();
            Ai.chessboard = Board;
            Ai.enableAI = enableAI;
            Board.chessAI = Ai;
            Hud = HudScene.Build(scene, screen.Transform, Board, Ai);
        });
        Menu = Host.Get<UI_Menu>("UI_Menu");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
    public Chessboard Board { get; private set; } = null!;
    public ChessAI Ai { get; private set; } = null!;
    public UI_Game Hud { get; private set; } = null!;
    public UI_Menu Menu { get; }

    public float Alpha(CanvasGroup? g) => g!.Alpha;
}

public class HudTests
{
    [Fact]
    public void Counters_stay_readable_and_brighten_again_only_when_their_number_changes()
    {
        using var f = new HudFixture();
        var hud = f.Hud;
        Assert.True(f.Alpha(hud.canvasGroupBlack) >= UI_Game.CounterFloor);
        f.Board.GameStart();
        f.Host.Step();
        Assert.Equal(("2", "2"), (hud.textBlack!.Value, hud.textWhite!.Value));
        Assert.Equal(UI_Game.CounterFloor + 0.02f, f.Alpha(hud.canvasGroupBlack), 4);
        Assert.Equal(UI_Game.CounterFloor + 0.02f, f.Alpha(hud.canvasGroupWhite), 4);

        f.Host.StepFrames(10);
        Assert.Equal(UI_Game.CounterFloor + 0.22f, f.Alpha(hud.canvasGroupBlack), 4); // unchanged numbers restart nothing

        Assert.True(f.Board.SpawnChess(new Coordinate(3, 2), ChessColor.Black, true));
        f.Host.Step();
        Assert.Equal(("4", "1"), (hud.textBlack.Value, hud.textWhite.Value));
        Assert.Equal(UI_Game.CounterFloor + 0.02f, f.Alpha(hud.canvasGroupBlack), 4);
        Assert.Equal(UI_Game.CounterFloor + 0.02f, f.Alpha(hud.canvasGroupWhite), 4);

        f.Host.StepFrames(30);
        Assert.True(f.Alpha(hud.canvasGroupBlack) is >= 1f and < 1.03f);
    }

    [Fact]
    public void A_second_pass_restarts_the_one_info_fade()
    {
        using var f = new HudFixture();
        var hud = f.Hud;
        hud.ShowSkip(ChessColor.Black);
        Assert.Equal("Black Skip", hud.textInfo!.Value);
        f.Host.StepFrames(5);
        Assert.Equal(0.12f, f.Alpha(hud.canvasGroupInfo), 4);

        hud.ShowSkip(ChessColor.White);
        Assert.Equal("White Skip", hud.textInfo.Value);
        Assert.Equal(0.02f, f.Alpha(hud.canvasGroupInfo), 4);
        f.Host.StepFrames(5);
        Assert.Equal(0.12f, f.Alpha(hud.canvasGroupInfo), 4);
    }

    [Fact]
    public void HideSkip_mid_fade_keeps_the_pass_up_for_its_minimum_then_leaves_the_line_empty_for_good()
    {
        using var f = new HudFixture();
        var hud = f.Hud;
        hud.ShowSkip(ChessColor.White);
        f.Host.StepFrames(10);
        hud.HideSkip();
        f.Host.StepSeconds(1.2f);
        Assert.Equal("White Skip", hud.textInfo!.Value); // still up 1.37 s after it was shown
        f.Host.StepSeconds(0.2f);
        Assert.Equal("", hud.textInfo.Value);
        f.Host.StepFrames(60);
        Assert.Equal("", hud.textInfo.Value);
        Assert.Equal(0f, f.Alpha(hud.canvasGroupInfo));

        // Shown long enough, it goes at once; the winner replaces a pass at once and is not hidden by it.
        hud.ShowSkip(ChessColor.Black);
        f.Host.StepSeconds(1.6f);
        hud.HideSkip();
        Assert.Equal("", hud.textInfo.Value);
        hud.ShowSkip(ChessColor.Black);
        hud.HideSkip();
        hud.ShowWinner();
        f.Host.StepSeconds(2f);
        Assert.NotEqual("", hud.textInfo.Value);
        Assert.NotEqual("Black Skip", hud.textInfo.Value);
    }

    [Theory]
    [InlineData(0, 0, "Draw")]
    [InlineData(1, 0, "Black Win")]
    [InlineData(0, 2, "White Win")]
    public void ShowWinner_names_the_side_with_more_stones_and_stays(int extraBlack, int extraWhite, string expected)
    {
        using var f = new HudFixture();
        f.Board.GameStart();
        for (int i = 0; i < extraBlack; i++) f.Board.SpawnChess(new Coordinate(i, 0), ChessColor.Black, false);
        for (int i = 0; i < extraWhite; i++) f.Board.SpawnChess(new Coordinate(i, 7), ChessColor.White, false);
        f.Hud.ShowWinner();
        f.Host.StepFrames(70);
        Assert.Equal(expected, f.Hud.textInfo!.Value);
        Assert.True(f.Alpha(f.Hud.canvasGroupInfo) >= 1f);

        f.Hud.HideWinner();
        Assert.Equal(("", 0f), (f.Hud.textInfo.Value, f.Alpha(f.Hud.canvasGroupInfo)));
    }

    [Fact]
    public void Clicking_an_object_with_ClickTest_logs_its_name()
    {
        using var host = new HeadlessHost(scene =>
        {
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = UiKit.Rect(scene, "Probe", canvas.Transform, new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(200, 200));
            UiKit.Panel(go, Color.White);
            go.AddComponent<ClickTest>();
        });
        host.Click("Probe");
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Info && e.Message == "オブジェクト Probe がクリックされたよ！");
    }
}
