using System.Numerics;
using Reversi.Engine;

namespace Reversi.Tests.Screens;

/// <summary>A wide window: the board at full height on the left, the game screen's widgets in a side panel, no bars.</summary>
public class LandscapeTests
{
    private static readonly string[] PanelWidgets =
        ["ScoreBar", "ButtonSettings", "TopLabel", "BottomLabel", "MoveList", "UndoButton", "AdviceButton", "ResetButton", "MenuButton"];

    private static HeadlessHost Start(int width, int height)
    {
        var host = new HeadlessHost(GameScene.Build, width: width, height: height);
        host.Step();
        return host;
    }

    /// <summary>The board's four outer corners on the screen, in pixels.</summary>
    private static Vector2[] BoardCorners(HeadlessHost host)
    {
        var cam = host.Scene.MainCamera!;
        var board = host.Object("PF_Chessboard").Transform;
        float h = BoardScene.BoardSize / 2;
        return [.. new[] { (-h, -h), (-h, h), (h, h), (h, -h) }.Select(c => cam.WorldToScreenPoint(board.Position + new Vector3(c.Item1, c.Item2, 0)))];
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    public void A_wide_window_shows_the_board_at_full_height_and_the_rest_beside_it(int width, int height)
    {
        using var host = Start(width, height);
        host.Click("AI_easy");
        host.StepSeconds(1);
        var layout = host.Get<ScreenLayout>("ScreenLayout");
        Assert.True(layout.IsLandscape);
        var canvas = host.Get<Canvas>(ScreensScene.CanvasName);
        // The canvas has the window's shape: it fills the window, no bars.
        Assert.Equal(width / (float)height, canvas.ReferenceResolution.X / canvas.ReferenceResolution.Y, 3);
        Assert.Equal(width / canvas.ReferenceResolution.X, canvas.ScaleFactor, 4);

        var corners = BoardCorners(host);
        float top = corners.Max(c => c.Y), bottom = corners.Min(c => c.Y), right = corners.Max(c => c.X);
        Assert.InRange(bottom, 0, height * 0.1f);
        Assert.InRange(top, height * 0.9f, height);
        Assert.True(corners.Min(c => c.X) >= 0);

        foreach (var name in PanelWidgets)
        {
            var r = host.Object(name).RectTransform!.CanvasRect();
            var min = canvas.CanvasToScreen(r.Min);
            var max = canvas.CanvasToScreen(r.Max);
            Assert.True(min.X > right && max.X <= width + 0.5f, FormattableString.Invariant($"{name} spans {min.X:0}..{max.X:0} beside a board ending at {right:0}"));
            Assert.True(min.Y >= -0.5f && max.Y <= height + 0.5f, FormattableString.Invariant($"{name} spans {min.Y:0}..{max.Y:0} of {height}"));
        }
        // The figures and stone models stand in the panel too.
        var cam = host.Scene.MainCamera!;
        foreach (var name in new[] { "TopStone", "BottomStone", "TopRobot", "BottomRobot" })
        {
            var p = cam.WorldToScreenPoint(host.Object(name).Transform.Position);
            Assert.True(p.X > right && p.X < width && p.Y > 0 && p.Y < height, FormattableString.Invariant($"{name} at {p.X:0}, {p.Y:0}"));
        }
        // The player still plays by clicking a marker on the board.
        var black = host.Get<Chessboard>("PF_Chessboard").CountBlack();
        var hint = host.Scene.FindObjectsOfType<Hint>().First();
        host.ClickObject(hint.GameObject);
        host.Step();
        Assert.NotEqual(black, host.Get<Chessboard>("PF_Chessboard").CountBlack());
    }

    [Fact]
    public void Turning_the_window_back_to_portrait_restores_the_portrait_layout_and_the_screens_out_of_view_stay_out()
    {
        using var portrait = Start(540, 960);
        var expected = PanelWidgets.ToDictionary(n => n, n => Placement.Of(portrait.Object(n).RectTransform!));
        var cameraSize = portrait.Scene.MainCamera!.OrthographicSize;

        using var host = Start(540, 960);
        host.Scene.Platform.ScreenWidth = 1280;
        host.Scene.Platform.ScreenHeight = 720;
        host.Step();
        Assert.True(host.Get<ScreenLayout>("ScreenLayout").IsLandscape);
        // On the menu: the game screen and its board wait out of view at the new measures.
        var game = host.Object("GameScreen").RectTransform!;
        Assert.Equal(2 * game.RectWidth, MathF.Abs(game.AnchoredPosition.X));
        Assert.Equal(Utilities.WorldWidth(host.Scene), MathF.Abs(host.Object(ScreensScene.WorldName).Transform.Position.X), 4);
        Assert.Equal(0f, host.Object("MainScreen").RectTransform!.AnchoredPosition.X);
        Assert.NotEqual(expected["UndoButton"], Placement.Of(host.Object("UndoButton").RectTransform!));

        host.Scene.Platform.ScreenWidth = 540;
        host.Scene.Platform.ScreenHeight = 960;
        host.Step();
        Assert.False(host.Get<ScreenLayout>("ScreenLayout").IsLandscape);
        foreach (var (name, place) in expected) Assert.Equal(place, Placement.Of(host.Object(name).RectTransform!));
        Assert.Equal(cameraSize, host.Scene.MainCamera!.OrthographicSize);
        Assert.Equal(ScreenLayout.PortraitReference, host.Get<Canvas>(ScreensScene.CanvasName).ReferenceResolution);
        Assert.Equal(Utilities.WorldWidth(host.Scene), MathF.Abs(host.Object(ScreensScene.WorldName).Transform.Position.X), 4);
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 1024, 1920, 1536)]
    [InlineData(2560, 1080, 2560, 1080)]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(800, 800, 1080, 1920)]
    public void The_canvas_takes_the_windows_shape_around_1920_by_1080_when_wide(int width, int height, float refWidth, float refHeight)
    {
        var r = ScreenLayout.ReferenceFor(width, height);
        Assert.Equal(refWidth, r.X, 1);
        Assert.Equal(refHeight, r.Y, 1);
    }

    [Theory]
    [InlineData(432, 768)]
    [InlineData(360, 800)]
    [InlineData(600, 900)]
    public void In_a_tall_window_the_move_list_ends_before_the_teacher_figure(int width, int height)
    {
        using var host = Start(width, height);
        host.Click("AI_easy");
        host.StepSeconds(1);
        Assert.False(host.Get<ScreenLayout>("ScreenLayout").IsLandscape);
        var canvas = host.Get<Canvas>(ScreensScene.CanvasName);
        var list = host.Object("MoveList").RectTransform!.CanvasRect();
        float listRight = canvas.CanvasToScreen(list.Max).X;

        // The figure's parts are unit meshes: their cube corners bound what is drawn.
        var cam = host.Scene.MainCamera!;
        float figureLeft = float.MaxValue;
        foreach (var part in host.Object("BottomRobot").GetComponentsInChildren<MeshRenderer>())
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                figureLeft = MathF.Min(figureLeft, cam.WorldToScreenPoint(part.Transform.TransformPoint(corner)).X);
            }
        Assert.True(listRight < figureLeft, FormattableString.Invariant($"the list ends at {listRight:0}, the figure starts at {figureLeft:0}"));
    }
}
