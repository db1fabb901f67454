using System.Numerics;
using Reversi.Engine;

namespace Reversi.Tests.Screens;

public class EffectsTests
{
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    public void SliderValuePassRoundsHalvesToEven(float value, string expected)
    {
        SliderValuePass pass = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = s.CreateUIObject("Progress");
            go.AddComponent<Text>();
            pass = go.AddComponent<SliderValuePass>();
        });
        host.Step();
        pass.UpdateProgress(value);
        Assert.Equal(expected, pass.progress!.Value);
    }

    [Fact]
    public void CircleSliderLoopsEveryTwoSecondsAndTruncatesThePercentage()
    {
        CircleSlider circle = null!;
        Text label = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = s.CreateUIObject("Circle");
            go.AddComponent<Image>();
            circle = go.AddComponent<CircleSlider>();
            label = s.CreateUIObject("Pct", go.Transform).AddComponent<Text>();
            circle.progress = label;
        }, frameRate: 8);
        host.StepFrames(8);
        Assert.Equal(0.5f, circle.image!.FillAmount, 3);
        Assert.Equal("50%", label.Value);

        // Shows 99% just before the end of a turn, and starts over once time passes 1.
        circle.time = 0.999f - host.DeltaTime * circle.speed;
        host.Step();
        Assert.Equal("99%", label.Value);
        host.StepFrames(1);
        host.StepFrames(1);
        Assert.True(circle.time < 0.1f);
        Assert.True(circle.b);
    }

    [Fact]
    public void SliderRunTo1ActionPlaysTheWaveOnceAfterTwoSeconds()
    {
        SliderRunTo1Action run = null!;
        Animator wave = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = s.CreateUIObject("Loader");
            go.AddComponent<Slider>();
            run = go.AddComponent<SliderRunTo1Action>();
            var waveGo = s.CreateUIObject("Wave", go.Transform);
            wave = waveGo.AddComponent<Animator>();
            wave.Controller = new AnimatorController().State("Idle", null).State(SliderRunTo1Action.WaveState, new AnimationClip("wave", 1f));
            run.animm = wave;
            waveGo.SetActive(false);
        }, frameRate: 8);
        host.StepFrames(16);
        Assert.True(run.b);
        Assert.False(wave.GameObject.ActiveSelf);
        host.Step();
        Assert.False(run.b);
        Assert.True(wave.GameObject.ActiveSelf);
        Assert.True(wave.IsName(SliderRunTo1Action.WaveState));
        Assert.True(run.slider!.Value > 0.99f);
        host.StepFrames(24);
        Assert.Equal(0f, run.time);
        Assert.True(run.slider.Value > 0.99f);
    }

    [Fact]
    public void SliderRunTo1FillsOnceAndKeepsTheLastValue()
    {
        SliderRunTo1 run = null!;
        using var host = new HeadlessHost(s =>
        {
            var go = s.CreateUIObject("Fill");
            go.AddComponent<Slider>();
            run = go.AddComponent<SliderRunTo1>();
            run.speed = 2;
        });
        host.StepFrames(29);
        Assert.True(run.b);
        host.StepFrames(5);
        Assert.False(run.b);
        Assert.Equal(1f, run.slider!.Value);
    }

    [Fact]
    public void JustRotateSpinsAboutZ()
    {
        JustRotate spin = null!;
        using var host = new HeadlessHost(s => spin = s.CreateUIObject("Spin").AddComponent<JustRotate>());
        host.StepFrames(60);
        Assert.Equal(10f, spin.Transform.LocalEulerAngles.Z, 2);
        spin.canRotate = false;
        host.StepFrames(60);
        Assert.Equal(10f, spin.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void TabTogglesSwapPanelsAndColours()
    {
        ToggleChangeTextColor a = null!, b = null!;
        int bNotified = 0;
        using var host = new HeadlessHost(s =>
        {
            var panelA = s.CreateUIObject("PanelA");
            var panelB = s.CreateUIObject("PanelB");
            var ta = s.CreateUIObject("TabA").AddComponent<Toggle>();
            var tb = s.CreateUIObject("TabB").AddComponent<Toggle>();
            tb.OnValueChanged.AddListener(_ => bNotified++);
            a = ta.GameObject.AddComponent<ToggleChangeTextColor>();
            b = tb.GameObject.AddComponent<ToggleChangeTextColor>();
            (a.label, a.toggle, a.otherToggle, a.myPanel, a.otherPanel) = (s.CreateUIObject("LA", ta.Transform).AddComponent<Text>(), ta, tb, panelA, panelB);
            (b.label, b.toggle, b.otherToggle, b.myPanel, b.otherPanel) = (s.CreateUIObject("LB", tb.Transform).AddComponent<Text>(), tb, ta, panelB, panelA);
            ta.SetIsOnWithoutNotify(true);
            panelB.SetActive(false);
        });
        host.Step();

        b.toggle!.IsOn = true;
        Assert.False(a.toggle!.IsOn);
        Assert.Equal(Color.White, b.label!.Color);
        Assert.Equal(ToggleChangeTextColor.InactiveColor, a.label!.Color);
        Assert.True(host.Object("PanelB").ActiveSelf);
        Assert.False(host.Object("PanelA").ActiveSelf);

        bNotified = 0;
        a.toggle.IsOn = true;
        Assert.Equal(1, bNotified);
        a.ChangeColor(true);
        Assert.Equal(1, bNotified);
        Assert.True(host.Object("PanelA").ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(80f, 0f, 2f, -40f, 0f)]
    [InlineData(0f, 100f, 2f, 0f, 50f)]
    public void SafeAreaFittingMovesTheEdgesCrosswise(float lowMargin, float highMargin, float scale, float upperY, float lowerY)
    {
        AdjustRectTransformForSafeArea fit = null!;
        using var host = new HeadlessHost(s =>
        {
            s.Platform.SafeAreaOverride = new Rect(0, lowMargin, s.Platform.ScreenWidth, s.Platform.ScreenHeight - lowMargin - highMargin);
            var canvas = s.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = s.CreateUIObject("Screen", canvas.Transform);
            go.RectTransform!.Stretch();
            go.RectTransform.OffsetMin = new Vector2(7, 0);
            fit = go.AddComponent<AdjustRectTransformForSafeArea>();
        }, width: (int)(1080 * scale), height: (int)(1920 * scale));
        host.Step();
        var rt = fit.GameObject.RectTransform!;
        Assert.Equal(upperY, rt.OffsetMax.Y, 3);
        Assert.Equal(lowerY, rt.OffsetMin.Y, 3);
        Assert.Equal(7f, rt.OffsetMin.X, 3);
        Assert.Equal(0f, rt.OffsetMax.X, 3);
    }
}
