using System.Numerics;

namespace Reversi.Engine.Tests;

public class InputTests
{
    private const string Actions = """
        { "name": "Test", "maps": [
          { "name": "Gameplay", "id": "m1",
            "actions": [
              { "name": "Move", "id": "a1", "type": "Value", "expectedControlType": "Vector2", "interactions": "Press", "initialStateCheck": true },
              { "name": "Place", "id": "a2", "type": "Button", "interactions": "Press" },
              { "name": "Undo", "id": "a3", "type": "Button", "interactions": "" },
              { "name": "Restart", "id": "a4", "type": "Button", "interactions": "Hold(duration=1)" },
              { "name": "Quit", "id": "a5", "type": "Button" } ],
            "bindings": [
              { "name": "WASD", "id": "b1", "path": "2DVector", "action": "Move", "isComposite": true },
              { "name": "up", "id": "b2", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true },
              { "name": "down", "id": "b3", "path": "<Keyboard>/s", "action": "Move", "isPartOfComposite": true },
              { "name": "left", "id": "b4", "path": "<Keyboard>/a", "action": "Move", "isPartOfComposite": true },
              { "name": "right", "id": "b5", "path": "<Keyboard>/d", "action": "Move", "isPartOfComposite": true },
              { "name": "UDLR", "id": "b6", "path": "2DVector", "action": "Move", "isComposite": true },
              { "name": "up", "id": "b7", "path": "<Keyboard>/upArrow", "action": "Move", "isPartOfComposite": true },
              { "name": "down", "id": "b8", "path": "<Keyboard>/downArrow", "action": "Move", "isPartOfComposite": true },
              { "name": "left", "id": "b9", "path": "<Keyboard>/leftArrow", "action": "Move", "isPartOfComposite": true },
              { "name": "right", "id": "b10", "path": "<Keyboard>/rightArrow", "action": "Move", "isPartOfComposite": true },
              { "name": "", "id": "b11", "path": "<Gamepad>/leftStick", "action": "Move" },
              { "name": "", "id": "b12", "path": "<Keyboard>/space", "action": "Place" },
              { "name": "", "id": "b13", "path": "<Touchscreen>/Press", "action": "Place" },
              { "name": "", "id": "b14", "path": "<Keyboard>/t", "action": "Undo" },
              { "name": "", "id": "b15", "path": "<Keyboard>/r", "action": "Restart" },
              { "name": "", "id": "b16", "path": "<Gamepad>/buttonNorth", "action": "Restart" },
              { "name": "", "id": "b17", "path": "<Keyboard>/escape", "action": "Quit" },
              { "name": "", "id": "b18", "path": "<Gamepad>/start", "interactions": "Hold(duration=1)", "action": "Quit" } ] },
          { "name": "UserInterface", "id": "m2",
            "actions": [ { "name": "ToggleMenu", "id": "a6", "type": "Button", "interactions": "Press" } ],
            "bindings": [ { "name": "", "id": "b19", "path": "<Keyboard>/tab", "action": "ToggleMenu" } ] } ] }
        """;

    private sealed record Call(string Action, InputActionPhase Phase, object? Value, string? Control, string? Interaction);

    private static (HeadlessHost Host, InputActionAsset Asset, List<Call> Calls) Setup(bool enable = true)
    {
        var host = Fixtures.EmptyHost();
        var asset = InputActionAsset.FromJson(Actions, input: host.Input);
        var calls = new List<Call>();
        foreach (var a in asset)
        {
            void Note(InputCallbackContext c) =>
                calls.Add(new Call(c.Action.Name, c.Phase, c.ReadValueAsObject(), c.Control, c.Interaction?.Name));
            a.Started += Note;
            a.Performed += Note;
            a.Canceled += Note;
        }
        if (enable) asset.Enable();
        host.Step();
        return (host, asset, calls);
    }

    private static int Count(List<Call> calls, string action, InputActionPhase phase) => calls.Count(c => c.Action == action && c.Phase == phase);

    [Fact]
    public void Devices_report_state_and_this_frames_changes()
    {
        using var host = Fixtures.EmptyHost();
        var kb = host.Input.Keyboard;
        Assert.False(kb.AnyKeyPressedThisFrame);
        host.KeyDown(Key.H);
        Assert.True(kb.AnyKeyPressedThisFrame && kb.WasPressedThisFrame(Key.H) && kb.IsDown(Key.H));
        host.Step();
        Assert.False(kb.AnyKeyPressedThisFrame);
        Assert.True(kb.IsDown(Key.H));
        host.KeyUp(Key.H);
        Assert.True(kb.WasReleasedThisFrame(Key.H));
        Assert.False(kb.AnyKeyPressedThisFrame);

        var pad = host.Input.Gamepad;
        host.ButtonDown(GamepadButton.East);
        host.ButtonDown(GamepadButton.South);
        Assert.Equal(new[] { GamepadButton.South, GamepadButton.East }, pad.ButtonsPressedThisFrame);
        host.Step();
        Assert.False(pad.AnyButtonPressedThisFrame);
        pad.SetButton(GamepadButton.DpadUp, true);
        pad.SetButton(GamepadButton.DpadLeft, true);
        Assert.Equal(new Vector2(-1, 1), pad.Dpad);

        var touch = host.Input.Touchscreen;
        var p = new Vector2(10, 20);
        touch.SetPrimary(true, p);
        Assert.Equal(TouchPhase.Began, touch.PrimaryTouch!.Value.Phase);
        touch.SetPrimary(true, p);
        Assert.Equal(TouchPhase.Stationary, touch.PrimaryTouch!.Value.Phase);
        touch.SetPrimary(true, p + Vector2.One);
        Assert.Equal(TouchPhase.Moved, touch.PrimaryTouch!.Value.Phase);
        touch.SetPrimary(false, p);
        Assert.Equal(TouchPhase.Ended, touch.PrimaryTouch!.Value.Phase);
        touch.SetPrimary(false, p);
        Assert.Null(touch.PrimaryTouch);

        var mouse = host.Input.Mouse;
        mouse.LeftButton = true;
        Assert.True(mouse.LeftPressedThisFrame);
        host.Step();
        Assert.False(mouse.LeftPressedThisFrame);
        mouse.LeftButton = false;
        Assert.True(mouse.LeftReleasedThisFrame);
    }

    [Fact]
    public void The_document_gives_maps_actions_and_bindings_found_by_name_or_id()
    {
        var asset = InputActionAsset.FromJson(Actions);
        Assert.Equal(new[] { "Gameplay", "UserInterface" }, asset.ActionMaps.Select(m => m.Name));
        var gameplay = asset.FindActionMap("Gameplay", throwIfNotFound: true)!;
        Assert.Equal(new[] { "Move", "Place", "Undo", "Restart", "Quit" }, gameplay.Actions.Select(a => a.Name));
        var move = gameplay.FindAction("Move")!;
        Assert.Equal(InputActionType.Value, move.Type);
        Assert.Equal("Vector2", move.ExpectedControlType);
        Assert.True(move.InitialStateCheck);
        Assert.Equal(3, move.Bindings.Count);
        Assert.IsType<HoldInteraction>(gameplay.FindAction("Restart")!.Interaction);
        Assert.Equal(1f, ((HoldInteraction)gameplay.FindAction("Restart")!.Interaction!).Duration);
        Assert.Null(gameplay.FindAction("Undo")!.Interaction);

        Assert.Same(move, asset.FindAction("Gameplay/Move"));
        Assert.Same(move, asset.FindAction("a1"));
        Assert.Same(asset.FindAction("ToggleMenu"), asset.FindAction("UserInterface/ToggleMenu"));
        Assert.Null(asset.FindAction("Nope"));
        Assert.Throws<ArgumentException>(() => asset.FindAction("Nope", throwIfNotFound: true));
        Assert.Throws<ArgumentException>(() => gameplay.FindAction("Nope", throwIfNotFound: true));
        Assert.Throws<ArgumentException>(() => asset.FindActionMap("Nope", throwIfNotFound: true));
        Assert.True(asset.Contains(move));
        Assert.False(InputActionAsset.FromJson(Actions).Contains(move));
        Assert.Equal(2, asset.FindBinding(new InputBinding { Path = "<Keyboard>/space" }, out var placeAction) - 1);
        Assert.Same(gameplay.FindAction("Place"), placeAction);
    }

    [Fact]
    public void Each_holder_gets_actions_of_its_own_from_one_parse_and_hears_its_faults()
    {
        using var host = Fixtures.EmptyHost();
        var first = InputActionAsset.FromJson(Actions, input: host.Input);
        var second = InputActionAsset.FromJson(Actions, input: host.Input);
        var (a, b) = (first.FindAction("Place")!, second.FindAction("Place")!);
        Assert.NotSame(a, b);
        Assert.Same(a.Bindings[0], b.Bindings[0]); // the document was read once
        int heardA = 0, heardB = 0;
        a.Performed += _ => heardA++;
        b.Performed += _ => heardB++;
        first.Enable();
        host.TapKey(Key.Space);
        Assert.Equal((1, 0), (heardA, heardB));

        const string bad = """
            { "name": "Bad", "maps": [ { "name": "M", "actions": [ { "name": "Go", "type": "Button" } ],
              "bindings": [ { "path": "<Keyboard>/nokey", "action": "Go" } ] } ] }
            """;
        foreach (var _ in new[] { 1, 2 })
        {
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            InputActionAsset.FromJson(bad, log);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("<Keyboard>/nokey", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Reading_the_controls_allocates_nothing_frame_after_frame()
    {
        using var host = Fixtures.EmptyHost();
        var asset = InputActionAsset.FromJson(Actions, input: host.Input);
        asset.FindAction("Move")!.Repeat = InputRepeat.Standard;
        asset.FindAction("Undo")!.Gate = () => false;
        asset.Enable();
        long Frames(int n)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Frames(120);
        // Nothing held; an arrow held (a press, then repeats), R held past its hold, a gated key
        // held, a stick pushed, the touch screen held.
        Assert.Equal(0, Frames(120));
        host.KeyDown(Key.RightArrow);
        host.KeyDown(Key.R);
        host.KeyDown(Key.T);
        host.Input.Gamepad.LeftStick = new Vector2(0, 0.9f);
        host.Input.Touchscreen.SetPrimary(true, Vector2.One);
        Frames(2);
        Assert.Equal(0, Frames(120));
    }

    [Fact]
    public void A_button_starts_and_performs_on_press_and_cancels_on_release_with_its_context()
    {
        var (host, _, calls) = Setup();
        using var hostScope = host;
        host.TapKey(Key.Space);
        Assert.Equal(new[]
        {
            new Call("Place", InputActionPhase.Started, 1f, "<Keyboard>/space", "Press"),
            new Call("Place", InputActionPhase.Performed, 1f, "<Keyboard>/space", "Press"),
            new Call("Place", InputActionPhase.Canceled, 0f, "<Keyboard>/space", "Press"),
        }, calls);

        calls.Clear();
        host.TapKey(Key.T);
        Assert.Equal(new[] { InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled }, calls.Select(c => c.Phase));
        Assert.All(calls, c => Assert.Null(c.Interaction));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(0.95f, 0)]
    [InlineData(1f, 1)]
    [InlineData(3f, 1)]
    public void Holding_for_one_second_performs_once_and_a_shorter_hold_cancels(float seconds, int performed)
    {
        var (host, _, calls) = Setup();
        using var hostScope = host;
        host.HoldKey(Key.R, seconds);
        Assert.Equal(1, Count(calls, "Restart", InputActionPhase.Started));
        Assert.Equal(performed, Count(calls, "Restart", InputActionPhase.Performed));
        Assert.Equal(1, Count(calls, "Restart", InputActionPhase.Canceled));
        Assert.All(calls, c => Assert.Equal("Hold(duration=1)", c.Interaction));
        Assert.Equal(performed, calls.Count(c => c.Phase == InputActionPhase.Performed));
    }

    [Fact]
    public void A_hold_performs_in_the_sixtieth_frame_of_the_press()
    {
        var (host, asset, _) = Setup();
        using var hostScope = host;
        var performedAt = new List<(long Frame, double Duration)>();
        asset.FindAction("Restart")!.Performed += c => performedAt.Add((host.Scene.Time.FrameCount, c.Duration));
        long pressed = host.Scene.Time.FrameCount + 1;
        host.KeyDown(Key.R);
        host.StepFrames(59);
        Assert.Empty(performedAt);
        host.Step();
        var (frame, duration) = Assert.Single(performedAt);
        Assert.Equal(pressed + 59, frame);
        Assert.Equal(1.0, duration, 4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(6f)]
    public void After_a_rest_a_press_is_timed_from_when_it_came_not_from_when_the_rest_began(float rest)
    {
        var (host, asset, calls) = Setup();
        using var hostScope = host;
        asset.FindAction("Move")!.Repeat = InputRepeat.Standard;
        int Performed(string action) => Count(calls, action, InputActionPhase.Performed);

        // A control pressed as the first input after a rest and held that long.
        void AfterRest(Action press, float held)
        {
            press();
            host.StepAfterRest(rest);
            host.StepSeconds(held);
        }
        void Tap(Action press, Action release)
        {
            AfterRest(press, 0.06f);
            release();
            host.Step();
        }

        // Taps of 60 ms: no hold completes.
        Tap(() => host.KeyDown(Key.R), () => host.KeyUp(Key.R));
        Tap(() => host.ButtonDown(GamepadButton.North), () => host.ButtonUp(GamepadButton.North));
        Tap(() => host.ButtonDown(GamepadButton.Start), () => host.ButtonUp(GamepadButton.Start));
        Assert.Equal(0, Performed("Restart"));
        Assert.Equal(0, Performed("Quit"));

        // A hold performs once, a second after the press.
        AfterRest(() => host.KeyDown(Key.R), 0.9f);
        Assert.Equal(0, Performed("Restart"));
        host.StepSeconds(0.15f);
        Assert.Equal(1, Performed("Restart"));
        host.StepSeconds(1.5f);
        host.KeyUp(Key.R);
        host.Step();
        Assert.Equal(1, Performed("Restart"));

        // An arrow tap moves once; a held arrow repeats only 0.35 s after its press.
        calls.Clear();
        Tap(() => host.KeyDown(Key.RightArrow), () => host.KeyUp(Key.RightArrow));
        Assert.Equal(1, Performed("Move"));
        AfterRest(() => host.KeyDown(Key.RightArrow), 0.3f);
        Assert.Equal(2, Performed("Move"));
        host.StepSeconds(0.1f);
        Assert.Equal(3, Performed("Move"));
    }

    [Fact]
    public void A_binding_with_its_own_hold_needs_it_while_other_bindings_do_not()
    {
        var (host, _, calls) = Setup();
        using var hostScope = host;
        host.TapKey(Key.Escape);
        Assert.Equal(1, Count(calls, "Quit", InputActionPhase.Performed));
        calls.Clear();
        host.TapButton(GamepadButton.Start);
        Assert.Equal(0, Count(calls, "Quit", InputActionPhase.Performed));
        host.ButtonDown(GamepadButton.Start);
        host.StepSeconds(1);
        Assert.Equal(1, Count(calls, "Quit", InputActionPhase.Performed));
        Assert.Equal("<Gamepad>/start", calls.Last().Control);
    }

    [Fact]
    public void Two_dimensional_composites_combine_their_parts()
    {
        var (host, asset, calls) = Setup();
        using var hostScope = host;
        var move = asset.FindAction("Move")!;
        host.KeyDown(Key.W);
        host.KeyDown(Key.D);
        host.Step();
        var diag = move.ReadValue<Vector2>();
        Assert.Equal(MathF.Sqrt(0.5f), diag.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), diag.Y, 4);
        Assert.Equal(new[] { InputActionPhase.Started, InputActionPhase.Performed }, calls.Select(c => c.Phase));
        Assert.Equal("<Keyboard>/w", calls[0].Control);
        host.KeyUp(Key.W);
        host.Step();
        Assert.Equal(Vector2.UnitX, move.ReadValue<Vector2>());
        Assert.Equal(InputActionPhase.Performed, calls[^1].Phase);
        host.KeyUp(Key.D);
        host.Step();
        Assert.Equal(InputActionPhase.Canceled, calls[^1].Phase);

        foreach (var (a, b) in new[] { (Key.W, Key.UpArrow), (Key.S, Key.DownArrow), (Key.A, Key.LeftArrow), (Key.D, Key.RightArrow) })
        {
            host.KeyDown(a);
            host.Step();
            var byLetter = move.ReadValue<Vector2>();
            host.KeyUp(a);
            host.Step();
            host.KeyDown(b);
            host.Step();
            Assert.Equal(byLetter, move.ReadValue<Vector2>());
            Assert.Equal(1, byLetter.Length(), 4);
            host.KeyUp(b);
            host.Step();
        }

        host.Input.Gamepad.LeftStick = new Vector2(0.05f, 0);
        host.Step();
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        host.Input.Gamepad.LeftStick = new Vector2(0, -0.8f);
        host.Step();
        Assert.Equal(new Vector2(0, -0.8f), move.ReadValue<Vector2>());
    }

    [Fact]
    public void A_tap_on_the_touch_screen_performs_its_action()
    {
        var (host, _, calls) = Setup();
        using var hostScope = host;
        host.TapScreen(new Vector2(300, 300));
        Assert.Equal(1, Count(calls, "Place", InputActionPhase.Performed));
        Assert.Equal("<Touchscreen>/Press", calls.First(c => c.Phase == InputActionPhase.Performed).Control);
    }

    [Fact]
    public void Disabled_actions_and_maps_stay_silent()
    {
        var (host, asset, calls) = Setup(enable: false);
        using var hostScope = host;
        host.TapKey(Key.Space);
        Assert.Empty(calls);
        var gameplay = asset.FindActionMap("Gameplay")!;
        var ui = asset.FindActionMap("UserInterface")!;
        ui.Enable();
        Assert.True(ui.Enabled);
        Assert.False(gameplay.Enabled);
        host.TapKey(Key.Tab);
        host.TapKey(Key.Space);
        Assert.Equal(new[] { "ToggleMenu" }, calls.Select(c => c.Action).Distinct());

        calls.Clear();
        gameplay.Enable();
        asset.FindAction("Place")!.Disable();
        Assert.Equal(InputActionPhase.Disabled, asset.FindAction("Place")!.Phase);
        host.TapKey(Key.Space);
        host.TapKey(Key.T);
        Assert.Equal(new[] { "Undo" }, calls.Select(c => c.Action).Distinct());

        asset.Dispose();
        Assert.True(asset.IsDisposed);
        calls.Clear();
        host.TapKey(Key.T);
        Assert.Empty(calls);
    }

    [Fact]
    public void An_initial_state_check_counts_a_control_already_held_when_enabled()
    {
        var (host, asset, calls) = Setup(enable: false);
        using var hostScope = host;
        host.KeyDown(Key.D);
        host.KeyDown(Key.Space);
        host.Step();
        asset.Enable();
        Assert.Equal(new[] { "Move", "Move" }, calls.Select(c => c.Action));
        Assert.Equal(Vector2.UnitX, asset.FindAction("Move")!.ReadValue<Vector2>());
        host.Step();
        // Place has no initial check: the held space bar counts only once pressed again.
        Assert.Equal(0, Count(calls, "Place", InputActionPhase.Performed));
    }
}
