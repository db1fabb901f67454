using Reversi;
using Reversi.Engine;

namespace Reversi.Game.Tests;

public class ControlsHelpTests
{
    private static (HeadlessHost Host, UI_Controls Help) Build(bool keyboardShown)
    {
        UI_Controls? help = null;
        var host = new HeadlessHost(scene =>
        {
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = scene.CreateUIObject("Help", canvas.Transform);
            var group = go.AddComponent<CanvasGroup>();
            var keyboard = scene.CreateUIObject("Keyboard", go.Transform);
            var gamepad = scene.CreateUIObject("Gamepad", go.Transform);
            keyboard.SetActive(keyboardShown);
            gamepad.SetActive(!keyboardShown);
            help = go.AddComponent<UI_Controls>();
            help.keyboard = keyboard;
            help.gamepad = gamepad;
            help.canvasGroup = group;
        });
        host.Step();
        return (host, help!);
    }

    [Fact]
    public void Key_press_switches_to_the_keyboard_panel_once_and_fades_it_in()
    {
        var (host, help) = Build(keyboardShown: false);
        using var hostScope = host;
        Assert.NotNull(help.inputs);
        Assert.True(help.inputs!.Gameplay.enabled && help.inputs.UserInterface.enabled);

        host.KeyDown(Key.W);
        host.Step();
        Assert.True(help.keyboard!.ActiveSelf);
        Assert.False(help.gamepad!.ActiveSelf);
        Assert.Equal(0.01f, help.canvasGroup!.Alpha, 4);

        host.StepFrames(9);
        Assert.Equal(0.10f, help.canvasGroup.Alpha, 4);
        host.KeyUp(Key.W);
        host.TapKey(Key.Space);
        Assert.Equal(0.12f, help.canvasGroup.Alpha, 4); // no restart: the keyboard panel was already shown

        host.StepFrames(120);
        Assert.True(help.canvasGroup.Alpha is >= 1f and < 1.01f);
    }

    [Fact]
    public void Gamepad_button_switches_to_the_gamepad_panel()
    {
        var (host, help) = Build(keyboardShown: true);
        using var hostScope = host;
        host.TapButton(GamepadButton.West);
        Assert.True(help.gamepad!.ActiveSelf);
        Assert.False(help.keyboard!.ActiveSelf);
        Assert.Equal(0.02f, help.canvasGroup!.Alpha, 4);
    }

    [Fact]
    public void Key_and_button_in_one_frame_end_on_the_gamepad_panel()
    {
        var (host, help) = Build(keyboardShown: false);
        using var hostScope = host;
        host.KeyDown(Key.T);
        host.ButtonDown(GamepadButton.South);
        host.Step();
        Assert.True(help.gamepad!.ActiveSelf);
        Assert.False(help.keyboard!.ActiveSelf);
        Assert.Equal(0.01f, help.canvasGroup!.Alpha, 4);
    }

    [Fact]
    public void Refresh_during_a_fade_restarts_it_and_only_one_fade_runs()
    {
        var (host, help) = Build(keyboardShown: true);
        using var hostScope = host;
        help.Refresh();
        host.StepFrames(30);
        help.Refresh();
        Assert.Equal(0.01f, help.canvasGroup!.Alpha, 4);
        host.StepFrames(10);
        Assert.Equal(0.11f, help.canvasGroup.Alpha, 4);
    }

    [Fact]
    public void Disabling_the_help_disables_its_actions()
    {
        var (_, help) = Build(keyboardShown: true);
        help.Enabled = false;
        Assert.False(help.inputs!.Gameplay.enabled);
        help.Enabled = true;
        Assert.True(help.inputs.Gameplay.enabled);
    }
}
