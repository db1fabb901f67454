using System.Numerics;
using Reversi.Engine;

namespace Reversi.Tests.Screens;

/// <summary>The controller on a small fixture: three screens, one world object, labels and a robot, no board.</summary>
public class ScreenControllerTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = new HeadlessHost(s =>
            {
                var cam = s.CreateObject("Cam").AddComponent<Camera>();
                cam.OrthographicSize = 1f;
                s.MainCamera = cam;
                var canvas = s.CreateUIObject("Canvas");
                canvas.AddComponent<Canvas>();
                var c = s.CreateObject("Controller").AddComponent<UIScreenController>();
                c.animationSpeed = 500;
                foreach (var id in new[] { "main", "sections", "game" })
                {
                    var go = UiKit.Stretch(s, id, canvas.Transform);
                    var screen = go.AddComponent<UIScreen>();
                    screen.id = id;
                    c.uiScreens.Add(screen);
                }
                World = s.CreateObject("World");
                World.Transform.Position = new Vector3(0, 0.3f, 2);
                c.uiScreens[2].worldObjects.Add(World);
                c.TopLabel = UiKit.Label(s.CreateUIObject("Top", canvas.Transform), "", 40, Color.White);
                c.BottomLabel = UiKit.Label(s.CreateUIObject("Bottom", canvas.Transform), "", 40, Color.White);
                c.BottomRobot = s.CreateObject("Robot");
                c.adviseButton = s.CreateUIObject("Advise", canvas.Transform).AddComponent<Button>();
                Controller = c;
            });
            Assert.Equal("", Controller.CurrentScreenId);
            Host.Step();
            W = Controller.uiScreens[0].RectT.RectWidth;
        }

        public HeadlessHost Host { get; }

        public void Dispose() => Host.Dispose();
        public UIScreenController Controller { get; private set; } = null!;
        public GameObject World { get; private set; } = null!;
        public float W { get; }
        public float X(string id) => Controller.GetScreenInfo(id)!.RectT.AnchoredPosition.X;
        public void Finish() => Host.StepSeconds(0.6f);
    }

    [Fact]
    public void StartsOnMainWithoutAnimationAndEveryOtherScreenTwoWidthsLeft()
    {
        using var f = new Fixture();
        Assert.Equal("main", f.Controller.CurrentScreenId);
        Assert.False(f.Controller.isAnimating);
        Assert.Equal((0f, -2 * f.W, -2 * f.W), (f.X("main"), f.X("sections"), f.X("game")));
        Assert.Equal(-Utilities.WorldWidth(f.Host.Scene), f.World.Transform.Position.X, 5);
        Assert.Equal(new Vector2(0.3f, 2), new Vector2(f.World.Transform.Position.Y, f.World.Transform.Position.Z));
        Assert.Equal(0, f.Host.Scene.Tweens.RunningCount);
    }

    [Fact]
    public void BackwardShowEntersFromTheLeftAndTheOldScreenLeavesRight()
    {
        using var f = new Fixture();
        bool finished = false;
        var switches = new List<(string?, string, bool)>();
        f.Controller.OnSwitchingScreens.Add((a, b, o) => switches.Add((a, b, o)));
        f.Controller.Show("game", back: true, difficulty: DifficultyAI.NotSet, onTweenFinished: () => finished = true);
        Assert.Equal((-f.W, 0f), (f.X("game"), f.X("main")));
        Assert.Equal(-Utilities.WorldWidth(f.Host.Scene), f.World.Transform.Position.X, 5);
        Assert.Equal([("main", "game", false)], switches);
        f.Host.Step();
        Assert.InRange(f.X("game"), -f.W, -1);
        Assert.InRange(f.X("main"), 1, 2 * f.W);
        Assert.False(finished);
        f.Finish();
        Assert.True(finished);
        Assert.Equal((0f, 2 * f.W), (f.X("game"), f.X("main")));
        Assert.Equal(0f, f.World.Transform.Position.X, 5);

        // Hiding "game" backward takes its world objects one world width to the right.
        f.Controller.Show("main", back: true, difficulty: DifficultyAI.NotSet);
        f.Finish();
        Assert.Equal(2 * f.W, f.X("game"));
        Assert.Equal(Utilities.WorldWidth(f.Host.Scene), f.World.Transform.Position.X, 5);
    }

    [Fact]
    public void NonAnimatedShowJumpsAndNeverCallsItsFinishStep()
    {
        using var f = new Fixture();
        bool finished = false;
        f.Controller.Show("sections", animate: false, onTweenFinished: () => finished = true);
        Assert.Equal((0f, -2 * f.W), (f.X("sections"), f.X("main")));
        Assert.False(f.Controller.isAnimating);
        f.Finish();
        Assert.False(finished);
    }

    [Fact]
    public void RefusedShowsChangeNothing()
    {
        using var f = new Fixture();
        f.Controller.Show("main", difficulty: DifficultyAI.Sensei);
        Assert.Equal("AI(normal)", f.Controller.TopLabel!.Value);

        f.Controller.Show("sections", difficulty: DifficultyAI.Easy);
        f.Controller.Show("game", difficulty: DifficultyAI.Sensei);
        Assert.Equal("sections", f.Controller.CurrentScreenId);
        Assert.Equal("AI(easy)", f.Controller.TopLabel.Value);
        f.Finish();
        f.Controller.Show("game", difficulty: DifficultyAI.Sensei);
        Assert.Equal("Gorvanel", f.Controller.TopLabel.Value);
    }

    [Fact]
    public void LevelsSetLabelsAdviceAndRobotAndNotSetTouchesNone()
    {
        using var f = new Fixture();
        var c = f.Controller;
        c.Show("sections", difficulty: DifficultyAI.Sensei, animate: false);
        Assert.Equal(("Gorvanel", "You", false, false), (c.TopLabel!.Value, c.BottomLabel!.Value, c.adviseButton!.Interactable, c.BottomRobot!.ActiveSelf));
        c.selectedLocaleIndex = 1;
        c.Show("main", difficulty: DifficultyAI.NotSet, animate: false);
        Assert.Equal(("Gorvanel", "You", false, false), (c.TopLabel.Value, c.BottomLabel.Value, c.adviseButton.Interactable, c.BottomRobot.ActiveSelf));
        c.Show("sections", difficulty: DifficultyAI.Hard, animate: false);
        Assert.Equal(("上級AI", "あなた&ゴルヴァネル", true, true), (c.TopLabel.Value, c.BottomLabel.Value, c.adviseButton.Interactable, c.BottomRobot.ActiveSelf));
    }

    [Fact]
    public void AnUnknownIdLogsAnErrorMovesNothingButStillSetsTheLevel()
    {
        using var f = new Fixture();
        f.Host.ExpectError("[UIScreenController] No UIScreen exists with the id nowhere");
        f.Controller.Show("nowhere", difficulty: DifficultyAI.Sensei);
        Assert.Contains((LogLevel.Error, "[UIScreenController] No UIScreen exists with the id nowhere"), f.Host.Log.Entries);
        Assert.Equal("main", f.Controller.CurrentScreenId);
        Assert.False(f.Controller.isAnimating);
        Assert.Equal(0f, f.X("main"));
        Assert.Equal("Gorvanel", f.Controller.TopLabel!.Value);

        bool done = false;
        f.Controller.HideOverlay("nowhere", () => done = true);
        f.Finish();
        Assert.False(done);
    }

    [Fact]
    public void HideOverlaySlidesOutForwardEvenDuringASlide()
    {
        using var f = new Fixture();
        f.Controller.Show("sections", overlay: true);
        Assert.Equal("sections", f.Controller.CurrentScreenId);
        f.Finish();
        Assert.Equal((0f, 0f), (f.X("sections"), f.X("main")));

        f.Controller.Show("game");
        bool done = false;
        f.Controller.HideOverlay("sections", () => done = true);
        f.Finish();
        Assert.True(done);
        Assert.Equal(-2 * f.W, f.X("sections"));
        Assert.Equal("game", f.Controller.CurrentScreenId);
    }
}

public class ScreenButtonTests
{
    [Fact]
    public void MarkerFollowsOneFrameLaterAndClickTargetsSwapWithoutTouchingSceneBindings()
    {
        UIScreenButton sb = null!;
        Button button = null!;
        int bound = 0;
        using var host = new HeadlessHost(s =>
        {
            var canvas = s.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = UiKit.Rect(s, "Level", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            UiKit.Panel(go, Color.White);
            button = go.AddComponent<Button>();
            button.OnClick.AddPersistentListener(() => bound++);
            var looks = s.CreateUIObject("Looks", go.Transform);
            s.CreateUIObject("On", looks.Transform);
            s.CreateUIObject("Off", looks.Transform).SetActive(false);
            s.CreateUIObject("Marker", go.Transform).SetActive(false);
            sb = go.AddComponent<UIScreenButton>();
            sb.screenIdToShow = "nowhere";
        });
        host.Step();
        Assert.Same(button, sb.buttonObject);
        Assert.Equal("Marker", sb.movieIcon!.Name);

        sb.ChangeAdMode(true);
        Assert.False(sb.movieIcon.ActiveSelf);
        host.Step();
        Assert.True(sb.movieIcon.ActiveSelf);

        var analytics = (MemoryAnalytics)host.Scene.Services.Analytics;
        host.Click("Level");
        Assert.Equal(1, bound);
        Assert.Empty(analytics.Events);

        sb.ChangeClickTargetToNormal();
        host.Click("Level");
        Assert.Equal(2, bound);
        Assert.Equal(["UIScreenButton Proceed. To:nowhere"], analytics.Events);

        sb.EnableDisable(false);
        Assert.False(button.Interactable);
        Assert.Equal((false, true), (host.Object("On").ActiveSelf, host.Object("Off").ActiveSelf));
        sb.EnableDisable(true);
        Assert.Equal((true, false), (host.Object("On").ActiveSelf, host.Object("Off").ActiveSelf));

        sb.ShowMovieIcon(false);
        host.Step();
        Assert.False(sb.movieIcon.ActiveSelf);
    }
}
