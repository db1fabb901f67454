using System.Numerics;

namespace Reversi.Engine.Tests;

public class InputFocusTests
{
    private const string Doc = """
        { "name": "Doc", "maps": [ { "name": "Map",
          "actions": [
            { "name": "Move", "type": "Value" },
            { "name": "Next", "type": "Button" },
            { "name": "Ok", "type": "Button" } ],
          "bindings": [
            { "name": "Arrows", "path": "2DVector", "action": "Move", "isComposite": true },
            { "name": "up", "path": "<Keyboard>/upArrow", "action": "Move", "isPartOfComposite": true },
            { "name": "right", "path": "<Keyboard>/rightArrow", "action": "Move", "isPartOfComposite": true },
            { "path": "<Gamepad>/leftStick", "action": "Move" },
            { "path": "<Keyboard>/n", "action": "Next" },
            { "path": "<Gamepad>/dpad/down", "action": "Next" },
            { "path": "<Gamepad>/leftStick/down", "action": "Next" },
            { "path": "<Keyboard>/enter", "action": "Ok" } ] } ] }
        """;

    private static (HeadlessHost Host, InputActionAsset Asset, List<string> Heard) Setup()
    {
        var host = Fixtures.EmptyHost();
        var asset = InputActionAsset.FromJson(Doc, host.Scene.Log, host.Input);
        var heard = new List<string>();
        foreach (var a in asset)
            a.Performed += c => heard.Add(c.Action.Name + (c.IsRepeat ? "+" : "") + (c.Action.Type == InputActionType.Value ? c.ReadValue<Vector2>().ToString() : ""));
        asset.Enable();
        host.Step();
        return (host, asset, heard);
    }

    [Fact]
    public void A_held_control_repeats_after_the_delay_then_at_the_interval_and_says_so()
    {
        var (host, asset, heard) = Setup();
        using var _ = host;
        var next = asset.FindAction("Next")!;
        next.Repeat = new InputRepeat(0.35, 0.1);
        host.KeyDown(Key.N);
        host.Step();
        Assert.Equal(["Next"], heard);
        Assert.True(host.Input.WaitsOnTime);
        host.StepSeconds(0.30f);
        Assert.Single(heard);
        host.StepSeconds(0.06f);
        Assert.Equal(["Next", "Next+"], heard);
        host.StepSeconds(0.3f);
        Assert.Equal(5, heard.Count);
        host.KeyUp(Key.N);
        host.StepSeconds(0.5f);
        Assert.Equal(5, heard.Count);
        Assert.False(host.Input.WaitsOnTime);

        // A value action repeats with the value held; without a repeat nothing waits on time.
        var move = asset.FindAction("Move")!;
        move.Repeat = InputRepeat.Standard;
        heard.Clear();
        host.KeyDown(Key.RightArrow);
        host.StepSeconds(0.5f);
        Assert.Equal(["Move<1, 0>", "Move+<1, 0>", "Move+<1, 0>"], heard);
        host.KeyUp(Key.RightArrow);
        host.Step();
        asset.FindAction("Ok")!.Repeat = null;
        host.KeyDown(Key.Enter);
        host.Step();
        Assert.False(host.Input.WaitsOnTime);
    }

    [Fact]
    public void Direction_controls_of_the_pad_act_as_buttons_the_stick_past_half_way()
    {
        var (host, _, heard) = Setup();
        using var _ = host;
        host.Input.Gamepad.LeftStick = new Vector2(0, -0.4f);
        host.Step();
        Assert.DoesNotContain("Next", heard);
        host.Input.Gamepad.LeftStick = new Vector2(0.1f, -0.9f);
        host.Step();
        Assert.Contains("Next", heard);
        host.Input.Gamepad.LeftStick = Vector2.Zero;
        host.Step();
        heard.Clear();
        host.TapButton(GamepadButton.DpadDown);
        Assert.Equal(["Next"], heard);
    }

    [Fact]
    public void A_gate_holds_a_press_made_while_it_was_shut_until_the_key_is_let_go()
    {
        var (host, asset, heard) = Setup();
        using var _ = host;
        var owner = new object();
        var ok = asset.FindAction("Ok")!;
        ok.Gate = () => host.Input.Focus.IsFree;
        host.Input.Focus.Take(owner);
        host.KeyDown(Key.Enter);
        host.Step();
        host.Input.Focus.Release(owner);
        host.StepFrames(3);
        Assert.Empty(heard);
        host.KeyUp(Key.Enter);
        host.Step();
        host.TapKey(Key.Enter);
        Assert.Equal(["Ok"], heard);
    }

    [Fact]
    public void The_focus_of_a_frame_is_the_holder_when_its_input_began()
    {
        var (host, asset, heard) = Setup();
        using var _ = host;
        var focus = host.Input.Focus;
        var popup = new object();
        // The screen's Ok opens a popup; the popup's own Ok must wait for the next press.
        var screenOk = asset.FindAction("Ok")!;
        screenOk.Gate = () => focus.IsFree;
        screenOk.Performed += _ => focus.Take(popup);
        var second = InputActionAsset.FromJson(Doc, input: host.Input);
        var popupOk = second.FindAction("Ok")!;
        popupOk.Gate = () => focus.Holds(popup);
        int answered = 0;
        popupOk.Performed += _ => answered++;
        second.Enable();

        host.TapKey(Key.Enter);
        Assert.Equal(["Ok"], heard);
        Assert.Equal(0, answered);
        Assert.Same(popup, focus.Top);
        host.TapKey(Key.Enter);
        Assert.Equal(1, answered);
        Assert.Single(heard);

        var a = new object();
        var b = new object();
        focus.Take(a);
        focus.Take(b);
        focus.Take(a);
        Assert.Equal([popup, b, a], focus.Owners);
        focus.Release(a);
        Assert.Same(b, focus.Top);
    }

    [Fact]
    public void An_unknown_control_path_is_one_error_naming_it_and_the_rest_still_works()
    {
        using var host = Fixtures.EmptyHost();
        host.ExpectError("\"<Keyboard>/nope\"");
        host.ExpectError("\"sideways\"");
        var doc = Doc.Replace("<Keyboard>/n", "<Keyboard>/nope", StringComparison.Ordinal).Replace("\"right\"", "\"sideways\"", StringComparison.Ordinal);
        var asset = InputActionAsset.FromJson(doc, host.Scene.Log, host.Input);
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"<Keyboard>/nope\"", StringComparison.Ordinal) && e.Contains("\"Next\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"sideways\"", StringComparison.Ordinal));

        int ok = 0;
        asset.FindAction("Ok")!.Performed += _ => ok++;
        asset.Enable();
        host.TapKey(Key.Enter);
        Assert.Equal(1, ok);

        Assert.True(InputSystem.IsKnownControl("<Gamepad>/leftStick/up"));
        Assert.True(InputSystem.IsKnownControl("<Keyboard>/f11"));
        Assert.False(InputSystem.IsKnownControl("<Keyboard>/f13"));
        Assert.False(InputSystem.IsKnownControl("<Mouse>/leftButton"));
        Assert.False(InputSystem.IsKnownControl("space"));
    }
}

public class ModifierCompositeTests
{
    private const string Doc = """
        { "name": "Doc", "maps": [ { "name": "Map",
          "actions": [ { "name": "Copy", "type": "Button" }, { "name": "Plain", "type": "Button" } ],
          "bindings": [
            { "name": "CtrlC", "path": "OneModifier", "action": "Copy", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/leftCtrl", "action": "Copy", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/c", "action": "Copy", "isPartOfComposite": true },
            { "path": "<Keyboard>/x", "action": "Plain" } ] } ] }
        """;

    [Fact]
    public void The_binding_performs_only_while_the_modifier_is_held()
    {
        using var host = Fixtures.EmptyHost();
        var asset = InputActionAsset.FromJson(Doc, host.Scene.Log, host.Input);
        var heard = new List<string>();
        var copy = asset.FindAction("Copy")!;
        copy.Performed += c => heard.Add("performed " + c.Control);
        copy.Canceled += _ => heard.Add("canceled");
        asset.Enable();
        host.Step();

        host.TapKey(Key.C);
        host.TapKey(Key.LeftCtrl);
        Assert.Empty(heard);

        host.KeyDown(Key.LeftCtrl);
        host.TapKey(Key.C);
        host.TapKey(Key.C);
        Assert.Equal(["performed <Keyboard>/c", "canceled", "performed <Keyboard>/c", "canceled"], heard);

        // Letting go of the modifier first ends the press too.
        heard.Clear();
        host.KeyDown(Key.C);
        host.Step();
        host.KeyUp(Key.LeftCtrl);
        host.Step();
        Assert.Equal(["performed <Keyboard>/c", "canceled"], heard);
        host.KeyUp(Key.C);
        host.Step();
        Assert.Equal(2, heard.Count);
    }

    [Theory]
    [InlineData("\"name\": \"binding\"", "\"name\": \"right\"", "\"right\"")]
    [InlineData("\"name\": \"modifier\"", "\"name\": \"up\"", "needs a part named modifier")]
    [InlineData("\"<Keyboard>/c\"", "\"<Keyboard>/ctrl+c\"", "\"<Keyboard>/ctrl+c\"")]
    [InlineData("\"OneModifier\"", "\"TwoModifiers\"", "\"TwoModifiers\"")]
    [InlineData("\"name\": \"CtrlC\", \"path\": \"OneModifier\", \"action\": \"Copy\", \"isComposite\": true", "\"name\": \"CtrlC\", \"path\": \"<Keyboard>/v\", \"action\": \"Copy\"", "follows no composite")]
    public void A_wrong_or_missing_part_of_a_modifier_composite_is_an_error_at_load(string from, string to, string named)
    {
        using var host = Fixtures.EmptyHost();
        // A broken part may cost its composite a second error as well.
        host.ExpectError("action \"Copy\"");
        var doc = Doc.Replace(from, to, StringComparison.Ordinal);
        Assert.NotEqual(Doc, doc);
        InputActionAsset.FromJson(doc, host.Scene.Log, host.Input);
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal) && e.Contains("\"Copy\"", StringComparison.Ordinal));
    }
}
