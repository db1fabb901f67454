using System.Numerics;
using System.Text.Json;
using Reversi;
using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>Records every phase of every action it hears, as "Action:Phase".</summary>
internal sealed class ActionRecorder : IGameplayActions, IUserInterfaceActions
{
    public List<string> Heard { get; } = new();
    public List<Vector2> MoveValues { get; } = new();

    public int Count(string action, InputActionPhase phase) => Heard.Count(h => h == $"{action}:{phase}");

    private void Add(InputCallbackContext c) => Heard.Add($"{c.Action.Name}:{c.Phase}");

    public void OnMove(InputCallbackContext context)
    {
        Add(context);
        MoveValues.Add(context.ReadValue<Vector2>());
    }

    public void OnPlace(InputCallbackContext context) => Add(context);
    public void OnUndo(InputCallbackContext context) => Add(context);
    public void OnHint(InputCallbackContext context) => Add(context);
    public void OnRestart(InputCallbackContext context) => Add(context);
    public void OnQuit(InputCallbackContext context) => Add(context);
    public void OnToggleMenu(InputCallbackContext context) => Add(context);
}

public class InputActionsTests
{
    private static (HeadlessHost Host, ReversiInputActions Inputs, ActionRecorder Recorder) Enabled()
    {
        var host = new HeadlessHost(_ => { });
        var inputs = new ReversiInputActions(host.Scene);
        var recorder = new ActionRecorder();
        inputs.Gameplay.SetCallbacks(recorder);
        inputs.UserInterface.SetCallbacks(recorder);
        inputs.Enable();
        return (host, inputs, recorder);
    }

    [Fact]
    public void Every_control_path_of_the_games_documents_is_one_the_input_reads()
    {
        using var host = new HeadlessHost(_ => { });
        using var game = new ReversiInputActions(host.Scene.Log);
        using var navigation = new NavigationActions(host.Scene.Log);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(["Up", "Down", "Left", "Right", "Submit", "Cancel"], navigation.Map.Actions.Take(6).Select(a => a.Name));
        Assert.Equal(9, navigation.Shortcuts.Count);
    }

    [Fact]
    public void Document_has_both_maps_every_action_and_unique_ids()
    {
        using var doc = JsonDocument.Parse(ReversiInputActions.Document);
        var ids = new List<string>();
        foreach (var map in doc.RootElement.GetProperty("maps").EnumerateArray())
        {
            ids.Add(map.GetProperty("id").GetString()!);
            foreach (var a in map.GetProperty("actions").EnumerateArray()) ids.Add(a.GetProperty("id").GetString()!);
            foreach (var b in map.GetProperty("bindings").EnumerateArray()) ids.Add(b.GetProperty("id").GetString()!);
        }
        Assert.Equal(ids.Count, ids.Distinct().Count());

        var inputs = new ReversiInputActions();
        Assert.Equal(new[] { "Move", "Place", "Undo", "Hint", "Restart", "Quit" }, inputs.Gameplay.Get().Actions.Select(a => a.Name));
        Assert.Equal(new[] { "ToggleMenu" }, inputs.UserInterface.Get().Actions.Select(a => a.Name));
        Assert.Equal(
            new[] { "2DVector", "2DVector", "<Gamepad>/leftStick", "<Gamepad>/dpad" },
            inputs.Gameplay.Move.Bindings.Select(b => b.Path));
        Assert.Equal(
            new[] { "<Keyboard>/space", "<Keyboard>/enter", "<Gamepad>/buttonSouth", "<Touchscreen>/Press" },
            inputs.Gameplay.Place.Bindings.Select(b => b.Path));
        Assert.Equal(InputActionType.Value, inputs.Gameplay.Move.Type);
        Assert.True(inputs.Gameplay.Move.InitialStateCheck);
        Assert.Equal("Hold(duration=1)", inputs.Gameplay.Quit.Bindings[1].Interactions);
        Assert.Same(inputs.Gameplay.Place, inputs.FindAction("Gameplay/Place"));
        Assert.True(inputs.Contains(inputs.UserInterface.ToggleMenu));

        // Every wrapper parses its own copy.
        var other = new ReversiInputActions();
        Assert.NotSame(inputs.asset, other.asset);
        Assert.False(other.Contains(inputs.Gameplay.Place));
        other.Dispose();
        Assert.True(other.asset.IsDisposed);
    }

    [Theory]
    [InlineData(Key.R, 0.9f, "Restart", 0)]
    [InlineData(Key.R, 1.1f, "Restart", 1)]
    [InlineData(Key.R, 3f, "Restart", 1)]
    [InlineData(Key.Escape, 0.9f, "Quit", 0)]
    [InlineData(Key.Escape, 1.1f, "Quit", 1)]
    public void Held_keys_perform_only_after_one_second_and_once(Key key, float seconds, string action, int performed)
    {
        var (host, _, rec) = Enabled();
        using var hostScope = host;
        host.HoldKey(key, seconds);
        Assert.Equal(performed, rec.Count(action, InputActionPhase.Performed));
        Assert.Equal(1, rec.Count(action, InputActionPhase.Started));
        Assert.Equal(1, rec.Count(action, InputActionPhase.Canceled));
    }

    [Theory]
    [InlineData(GamepadButton.North, 0.9f, "Restart", 0)]
    [InlineData(GamepadButton.North, 1.1f, "Restart", 1)]
    [InlineData(GamepadButton.Start, 0.9f, "Quit", 0)]
    [InlineData(GamepadButton.Start, 1.1f, "Quit", 1)]
    public void Held_gamepad_buttons_perform_only_after_one_second(GamepadButton button, float seconds, string action, int performed)
    {
        var (host, _, rec) = Enabled();
        using var hostScope = host;
        host.ButtonDown(button);
        host.StepSeconds(seconds);
        host.ButtonUp(button);
        host.Step();
        Assert.Equal(performed, rec.Count(action, InputActionPhase.Performed));
    }

    [Theory]
    [InlineData(Key.Space, "Place")]
    [InlineData(Key.Enter, "Place")]
    [InlineData(Key.T, "Undo")]
    [InlineData(Key.H, "Hint")]
    [InlineData(Key.Tab, "ToggleMenu")]
    public void Key_press_performs_its_action_at_once(Key key, string action)
    {
        var (host, _, rec) = Enabled();
        using var hostScope = host;
        host.KeyDown(key);
        host.Step();
        Assert.Equal(new[] { $"{action}:Started", $"{action}:Performed" }, rec.Heard);
        host.KeyUp(key);
        host.Step();
        Assert.Equal($"{action}:Canceled", rec.Heard[^1]);
    }

    [Theory]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.UpArrow, Key.RightArrow }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.DownArrow }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.LeftArrow }, -1f, 0f)]
    public void Move_combines_its_keys_into_a_direction(Key[] keys, float x, float y)
    {
        var (host, inputs, rec) = Enabled();
        using var hostScope = host;
        foreach (var k in keys) host.KeyDown(k);
        host.Step();
        var v = inputs.Gameplay.Move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(v, rec.MoveValues[^1]);
    }

    [Fact]
    public void A_touch_anywhere_performs_place()
    {
        var (host, _, rec) = Enabled();
        using var hostScope = host;
        host.Input.Touchscreen.SetPrimary(true, new Vector2(13, 1700));
        host.Step();
        Assert.Equal(1, rec.Count("Place", InputActionPhase.Performed));
    }

    [Fact]
    public void SetCallbacks_replaces_the_receiver_and_null_leaves_none()
    {
        var (host, inputs, first) = Enabled();
        using var hostScope = host;
        var second = new ActionRecorder();
        inputs.Gameplay.SetCallbacks(second);
        host.TapKey(Key.T);
        Assert.Empty(first.Heard);
        Assert.Equal(new[] { "Undo:Started", "Undo:Performed", "Undo:Canceled" }, second.Heard);

        inputs.Gameplay.SetCallbacks(null);
        Assert.Null(inputs.m_GameplayActionsCallbackInterface);
        host.TapKey(Key.T);
        Assert.Equal(3, second.Heard.Count);

        // The other map keeps its own receiver.
        host.TapKey(Key.Tab);
        Assert.Equal(1, first.Count("ToggleMenu", InputActionPhase.Performed));
        inputs.UserInterface.SetCallbacks(null);
        host.TapKey(Key.Tab);
        Assert.Equal(1, first.Count("ToggleMenu", InputActionPhase.Performed));
    }

    [Fact]
    public void Disabled_maps_stay_silent()
    {
        var (host, inputs, rec) = Enabled();
        using var hostScope = host;
        inputs.Gameplay.Disable();
        Assert.False(inputs.Gameplay.enabled);
        Assert.True(inputs.UserInterface.enabled);
        host.TapKey(Key.Space);
        host.TapKey(Key.Tab);
        Assert.Equal(new[] { "ToggleMenu:Started", "ToggleMenu:Performed", "ToggleMenu:Canceled" }, rec.Heard);
    }
}
