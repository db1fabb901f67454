using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Reversi.Engine;

public enum InputActionType
{
    Button,
    Value,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>How a pressed control turns into started / performed / canceled.</summary>
public interface IInputInteraction
{
    string Name { get; }
}

/// <summary>Performs as soon as the control is pressed.</summary>
public sealed class PressInteraction : IInputInteraction
{
    public string Name => "Press";
}

/// <summary>Performs once the control has been held for <see cref="Duration"/> seconds; an earlier release cancels.</summary>
public sealed class HoldInteraction : IInputInteraction
{
    public float Duration { get; init; } = 0.4f;
    public string Name => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Hold(duration={Duration})");
}

/// <summary>What an action's listeners receive.</summary>
public readonly struct InputCallbackContext
{
    private readonly object? value;

    internal InputCallbackContext(InputAction action, InputActionPhase phase, object? value, string? control, IInputInteraction? interaction, double time, double startTime, bool isRepeat = false)
    {
        IsRepeat = isRepeat;
        Action = action;
        Phase = phase;
        this.value = value;
        Control = control;
        Interaction = interaction;
        Time = time;
        StartTime = startTime;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }

    /// <summary>The control path that drove the action, for example "&lt;Keyboard&gt;/space".</summary>
    public string? Control { get; }
    public IInputInteraction? Interaction { get; }
    public double Time { get; }
    public double StartTime { get; }
    public double Duration => Time - StartTime;
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>A performance of key repeat while the control stays held, not a new press.</summary>
    public bool IsRepeat { get; }

    public T ReadValue<T>() where T : struct => value is T t ? t : default;
    public object? ReadValueAsObject() => value;
}

public sealed class InputBinding
{
    private InputControl? control;
    private IInputInteraction? interaction;
    private bool interactionRead;

    public string? Name { get; init; }
    public string? Id { get; init; }
    public string Path { get; init; } = "";
    public string? Interactions { get; init; }
    public string? Action { get; init; }
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }
    internal List<InputBinding> Parts { get; } = new();

    /// <summary>The control the path names, resolved at the first read: no string is looked at again.</summary>
    internal InputControl Control => control ??= InputControl.Parse(Path);

    /// <summary>The binding's own interaction, parsed once; null when it has none.</summary>
    internal IInputInteraction? Interaction
    {
        get
        {
            if (!interactionRead)
            {
                interaction = InputSystem.ParseInteraction(Interactions);
                interactionRead = true;
            }
            return interaction;
        }
    }

    internal bool IsModifierComposite => IsComposite && Path == InputSystem.OneModifier;
}

/// <summary>
/// One control of a device, resolved from its path once ("&lt;Keyboard&gt;/space" is the space key)
/// and read from the devices without strings.
/// </summary>
internal sealed class InputControl
{
    private enum Kind
    {
        None,
        Key,
        PadButton,
        LeftStick,
        RightStick,
        Dpad,
        StickDirection,
        Touch,
    }

    private readonly Kind kind;
    private readonly Key key;
    private readonly GamepadButton button;
    private readonly Kind stick;
    private readonly Vector2 direction;

    private InputControl(Kind kind, Key key = Key.None, GamepadButton button = default, Kind stick = Kind.None, Vector2 direction = default)
    {
        this.kind = kind;
        this.key = key;
        this.button = button;
        this.stick = stick;
        this.direction = direction;
    }

    private static readonly InputControl Nothing = new(Kind.None);

    public static InputControl Parse(string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0) return Nothing;
        var device = path[..slash];
        var control = path[(slash + 1)..];
        switch (device)
        {
            case "<Keyboard>":
                var k = InputSystem.KeyFromControl(control);
                return k == Key.None ? Nothing : new InputControl(Kind.Key, key: k);
            case "<Gamepad>":
                if (control == "leftStick") return new InputControl(Kind.LeftStick);
                if (control == "rightStick") return new InputControl(Kind.RightStick);
                if (control == "dpad") return new InputControl(Kind.Dpad);
                if (InputSystem.DirectionOf(control) is { } dir)
                {
                    var which = dir.Stick switch { "leftStick" => Kind.LeftStick, "rightStick" => Kind.RightStick, _ => Kind.Dpad };
                    return new InputControl(Kind.StickDirection, stick: which, direction: dir.Direction);
                }
                return InputSystem.ButtonFromControl(control) is { } b ? new InputControl(Kind.PadButton, button: b) : Nothing;
            case "<Touchscreen>":
                return new InputControl(Kind.Touch);
            default:
                return Nothing;
        }
    }

    /// <summary>The control's value now and whether it is actuated.</summary>
    public (Vector2 Value, bool Actuated) Read(InputSystem input)
    {
        switch (kind)
        {
            case Kind.Key:
            {
                bool on = input.Keyboard.Present && input.Keyboard.IsDown(key);
                return (on ? Vector2.UnitX : Vector2.Zero, on);
            }
            case Kind.PadButton:
            {
                bool on = input.Gamepad.Present && input.Gamepad.IsDown(button);
                return (on ? Vector2.UnitX : Vector2.Zero, on);
            }
            case Kind.LeftStick:
                return input.Gamepad.Present ? Stick(input.Gamepad.LeftStick) : (Vector2.Zero, false);
            case Kind.RightStick:
                return input.Gamepad.Present ? Stick(input.Gamepad.RightStick) : (Vector2.Zero, false);
            case Kind.Dpad:
            {
                if (!input.Gamepad.Present) return (Vector2.Zero, false);
                var d = input.Gamepad.Dpad;
                return (d, d != Vector2.Zero);
            }
            case Kind.StickDirection:
            {
                // "leftStick/up" or "dpad/left": one direction as a button; a stick counts past half way.
                if (!input.Gamepad.Present) return (Vector2.Zero, false);
                var pad = input.Gamepad;
                var v = stick switch { Kind.LeftStick => pad.LeftStick, Kind.RightStick => pad.RightStick, _ => pad.Dpad };
                float along = Vector2.Dot(v, direction);
                bool pressed = stick == Kind.Dpad ? along > 0 : along > 0.5f;
                return (pressed ? Vector2.UnitX : Vector2.Zero, pressed);
            }
            case Kind.Touch:
            {
                var t = input.Touchscreen.PrimaryTouch;
                bool on = input.Touchscreen.Present && t is { Phase: TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary };
                return (on ? Vector2.UnitX : Vector2.Zero, on);
            }
            default:
                return (Vector2.Zero, false);
        }

        // Small deflections of a resting stick are noise.
        static (Vector2, bool) Stick(Vector2 v) => v.Length() > InputSystem.StickDeadZone ? (v, true) : (Vector2.Zero, false);
    }
}

/// <summary>A named action with its bindings; fires started, performed and canceled while enabled.</summary>
public sealed class InputAction
{
    private bool actuated;
    private bool performedThisPress;
    private bool heldAtEnable;
    private double pressTime;
    private Vector2 lastValue;
    private IInputInteraction? activeInteraction;
    private string? activeControl;
    private double repeatAt = double.PositiveInfinity;

    internal InputAction(InputActionMap map, string name, string? id, InputActionType type, string? controlType, IInputInteraction? interaction, bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = controlType;
        Interaction = interaction;
        InitialStateCheck = initialStateCheck;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public string? Id { get; }
    public InputActionType Type { get; }
    public string? ExpectedControlType { get; }
    public IInputInteraction? Interaction { get; }
    public bool InitialStateCheck { get; }
    public List<InputBinding> Bindings { get; } = new();
    public bool Enabled { get; private set; }
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>When set, a held control performs the action again, as a key held in a text field does.</summary>
    public InputRepeat? Repeat { get; set; }

    /// <summary>
    /// When set and false, the action does not act: a press in progress is canceled, and a control
    /// pressed meanwhile counts only once it has been let go. The focus of popups uses it.
    /// </summary>
    public Func<bool>? Gate { get; set; }

    /// <summary>A control is held and the action waits on time: a hold to complete or a repeat to come.</summary>
    public bool WaitsOnTime => Enabled && actuated && (Repeat is not null || (!performedThisPress && activeInteraction is HoldInteraction));

    public event Action<InputCallbackContext>? Started;
    public event Action<InputCallbackContext>? Performed;
    public event Action<InputCallbackContext>? Canceled;

    public bool IsPressed() => actuated;

    public T ReadValue<T>() where T : struct
    {
        object boxed = Type == InputActionType.Value ? lastValue : (actuated ? 1f : 0f);
        return boxed is T t ? t : default;
    }

    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        actuated = false;
        performedThisPress = false;
        lastValue = Vector2.Zero;
        var input = Map.Asset.Input ?? throw new InvalidOperationException(
            $"The actions \"{Map.Asset.Name}\" have no input system to read; make them with the scene's input.");
        registeredWith = input;
        input.Register(this);
        if (InitialStateCheck)
        {
            double now = input.Now;
            Evaluate(input, now, now);
        }
        else
        {
            // Without the initial check, a control already held counts only after it is let go.
            heldAtEnable = AnyActuated(input);
        }
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        Phase = InputActionPhase.Disabled;
        registeredWith?.Unregister(this);
        registeredWith = null;
    }

    private InputSystem? registeredWith;

    /// <summary>
    /// Reads the bindings and fires the notifications. <paramref name="pressedAt"/> is when a control
    /// first seen down now went down: the start of this frame, since the host wrote the state before
    /// it, or now when the frame ends a rest.
    /// </summary>
    internal void Evaluate(InputSystem input, double now, double pressedAt)
    {
        if (Gate is { } gate && !gate())
        {
            if (actuated)
            {
                actuated = false;
                repeatAt = double.PositiveInfinity;
                lastValue = Vector2.Zero;
                if (Type == InputActionType.Value) Fire(InputActionPhase.Canceled, Vector2.Zero, now);
                else Fire(InputActionPhase.Canceled, 0f, now);
                Phase = InputActionPhase.Waiting;
            }
            heldAtEnable = AnyActuated(input);
            return;
        }
        if (heldAtEnable)
        {
            if (AnyActuated(input)) return;
            heldAtEnable = false;
        }

        // The first actuated binding drives the action.
        bool down = false;
        Vector2 value = Vector2.Zero;
        IInputInteraction? interaction = Interaction;
        string? control = null;
        for (int i = 0; i < Bindings.Count; i++)
        {
            var b = Bindings[i];
            var (v, on) = input.ReadBinding(b, out var path);
            if (!on) continue;
            if (!down)
            {
                down = true;
                value = v;
                control = path;
                interaction = b.Interaction ?? Interaction;
            }
            else if (Type == InputActionType.Value && value == Vector2.Zero) value = v;
        }

        if (Type == InputActionType.Value)
        {
            if (down && !actuated)
            {
                actuated = true;
                pressTime = pressedAt;
                activeControl = control;
                activeInteraction = interaction;
                lastValue = value;
                repeatAt = Repeat is { } r ? pressedAt + r.Delay : double.PositiveInfinity;
                Fire(InputActionPhase.Started, value, now);
                Fire(InputActionPhase.Performed, value, now);
            }
            else if (down && value != lastValue)
            {
                lastValue = value;
                activeControl = control;
                Fire(InputActionPhase.Performed, value, now);
            }
            else if (down && now + 1e-6 >= repeatAt)
            {
                NextRepeat(now);
                Fire(InputActionPhase.Performed, value, now, isRepeat: true);
            }
            else if (!down && actuated)
            {
                actuated = false;
                repeatAt = double.PositiveInfinity;
                lastValue = Vector2.Zero;
                Fire(InputActionPhase.Canceled, Vector2.Zero, now);
                Phase = InputActionPhase.Waiting;
            }
            return;
        }

        if (down && !actuated)
        {
            actuated = true;
            performedThisPress = false;
            pressTime = pressedAt;
            activeControl = control;
            activeInteraction = interaction;
            Fire(InputActionPhase.Started, 1f, now);
            if (activeInteraction is not HoldInteraction)
            {
                performedThisPress = true;
                repeatAt = Repeat is { } r ? pressedAt + r.Delay : double.PositiveInfinity;
                Fire(InputActionPhase.Performed, 1f, now);
            }
        }
        else if (down && actuated && performedThisPress && now + 1e-6 >= repeatAt)
        {
            NextRepeat(now);
            Fire(InputActionPhase.Performed, 1f, now, isRepeat: true);
        }
        if (down && actuated && !performedThisPress && activeInteraction is HoldInteraction hold && now - pressTime + 1e-6 >= hold.Duration)
        {
            performedThisPress = true;
            Fire(InputActionPhase.Performed, 1f, now);
        }
        if (!down && actuated)
        {
            actuated = false;
            repeatAt = double.PositiveInfinity;
            Fire(InputActionPhase.Canceled, 0f, now);
            Phase = InputActionPhase.Waiting;
        }
    }

    private bool AnyActuated(InputSystem input)
    {
        for (int i = 0; i < Bindings.Count; i++)
            if (input.ReadBinding(Bindings[i]).Actuated) return true;
        return false;
    }

    // One repeat per frame at most: a long frame does not burst out the repeats it slept through.
    private void NextRepeat(double now)
    {
        repeatAt += Repeat!.Interval;
        if (repeatAt <= now) repeatAt = now + Repeat.Interval;
    }

    // A button's two values, boxed once.
    private static readonly object Pressed = 1f;
    private static readonly object Released = 0f;

    private void Fire(InputActionPhase phase, float value, double now, bool isRepeat = false) =>
        Fire(phase, value > 0 ? Pressed : Released, now, isRepeat);

    // A direction, boxed again only when it changes: a held key's repeats share one.
    private object boxedDirection = Vector2.Zero;
    private Vector2 boxedFor;

    private void Fire(InputActionPhase phase, Vector2 value, double now, bool isRepeat = false)
    {
        if (value != boxedFor)
        {
            boxedFor = value;
            boxedDirection = value;
        }
        Fire(phase, boxedDirection, now, isRepeat);
    }

    private void Fire(InputActionPhase phase, object value, double now, bool isRepeat = false)
    {
        Phase = phase;
        var ctx = new InputCallbackContext(this, phase, value, activeControl, activeInteraction, now, pressTime, isRepeat);
        var handler = phase switch
        {
            InputActionPhase.Started => Started,
            InputActionPhase.Performed => Performed,
            _ => Canceled,
        };
        try
        {
            handler?.Invoke(ctx);
        }
        catch (Exception ex) when (registeredWith?.Owner is { ContainFaults: true })
        {
            registeredWith.Owner.ReportFault($"{phase} handler of {this}", ex);
        }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

public sealed class InputActionMap : IEnumerable<InputAction>
{
    internal InputActionMap(InputActionAsset asset, string name, string? id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string? Id { get; }
    public List<InputAction> Actions { get; } = new();
    public bool Enabled => Actions.Count > 0 && Actions.All(a => a.Enabled);

    /// <summary>Gives every action of the map the same gate (see <see cref="InputAction.Gate"/>).</summary>
    public void SetGate(Func<bool>? gate)
    {
        foreach (var a in Actions) a.Gate = gate;
    }

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        var a = Actions.FirstOrDefault(x => x.Name == nameOrId || x.Id == nameOrId);
        if (a is null && throwIfNotFound) throw new ArgumentException($"Cannot find action '{nameOrId}' in map '{Name}'");
        return a;
    }

    public void Enable()
    {
        foreach (var a in Actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in Actions) a.Disable();
    }

    public IEnumerator<InputAction> GetEnumerator() => Actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Action maps parsed from one JSON document:
/// { "name": ..., "maps": [ { "name", "id", "actions": [ { "name", "id", "type", "expectedControlType",
/// "interactions", "initialStateCheck" } ], "bindings": [ { "name", "id", "path", "interactions", "action",
/// "isComposite", "isPartOfComposite" } ] } ] }. Composite parts follow their composite binding: a
/// "2DVector" has parts up, down, left and right; a "OneModifier" has a modifier and a binding.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private InputActionAsset(string name) => Name = name;

    public string Name { get; }
    public List<InputActionMap> ActionMaps { get; } = new();
    public string? BindingMask { get; set; }
    public IReadOnlyList<string>? Devices { get; set; }
    public IReadOnlyList<string> ControlSchemes { get; } = Array.Empty<string>();
    public IEnumerable<InputBinding> Bindings => ActionMaps.SelectMany(m => m.Actions).SelectMany(a => a.Bindings);
    public bool IsDisposed { get; private set; }

    /// <summary>The devices the actions read once enabled: the scene's input, given when the actions are made.</summary>
    public InputSystem? Input { get; set; }

    /// <summary>
    /// Makes the actions of the document. A binding whose control path this facility cannot read
    /// is kept (it reads nothing) and reported to <paramref name="log"/> as one error naming the
    /// path. Each document is parsed once: every holder gets actions of its own, made from the
    /// parsed form, with the bindings shared (they do not change once read).
    /// </summary>
    public static InputActionAsset FromJson(string json, Log? log = null, InputSystem? input = null)
    {
        Definition def;
        lock (Parsed)
        {
            if (!Parsed.TryGetValue(json, out def!))
            {
                def = Parse(json);
                Parsed[json] = def;
            }
        }
        var asset = new InputActionAsset(def.Name) { Input = input };
        foreach (var m in def.Maps)
        {
            var map = new InputActionMap(asset, m.Name, m.Id);
            asset.ActionMaps.Add(map);
            foreach (var a in m.Actions)
                map.Actions.Add(new InputAction(map, a.Name, a.Id, a.Type, a.ControlType, InputSystem.ParseInteraction(a.Interactions), a.InitialStateCheck));
            foreach (var fault in m.Faults) log?.Error(fault);
            foreach (var (action, binding) in m.Bindings) map.Actions[action].Bindings.Add(binding);
        }
        return asset;
    }

    private sealed record ActionDefinition(string Name, string? Id, InputActionType Type, string? ControlType, string? Interactions, bool InitialStateCheck);

    private sealed record MapDefinition(string Name, string? Id, List<ActionDefinition> Actions, List<(int Action, InputBinding Binding)> Bindings, List<string> Faults);

    private sealed record Definition(string Name, List<MapDefinition> Maps);

    // The documents parsed so far, by their text: a handful of constants in the game.
    private static readonly Dictionary<string, Definition> Parsed = new(StringComparer.Ordinal);

    private static Definition Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var def = new Definition(Str(root, "name") ?? "actions", new());
        foreach (var m in root.GetProperty("maps").EnumerateArray())
        {
            var map = new MapDefinition(Str(m, "name") ?? "", Str(m, "id"), new(), new(), new());
            def.Maps.Add(map);
            foreach (var a in m.GetProperty("actions").EnumerateArray())
            {
                var type = string.Equals(Str(a, "type"), "Value", StringComparison.OrdinalIgnoreCase) ? InputActionType.Value : InputActionType.Button;
                bool check = a.TryGetProperty("initialStateCheck", out var isc) && isc.ValueKind == JsonValueKind.True;
                map.Actions.Add(new ActionDefinition(Str(a, "name") ?? "", Str(a, "id"), type, Str(a, "expectedControlType"), Str(a, "interactions"), check));
            }
            InputBinding? composite = null;
            void EndComposite()
            {
                if (composite is not null && InputSystem.CheckComposite(composite) is { } missing)
                    map.Faults.Add($"Input actions \"{def.Name}\", map \"{map.Name}\", action \"{composite.Action}\": {missing}");
            }
            foreach (var b in m.GetProperty("bindings").EnumerateArray())
            {
                var binding = new InputBinding
                {
                    Name = Str(b, "name"),
                    Id = Str(b, "id"),
                    Path = Str(b, "path") ?? "",
                    Interactions = Str(b, "interactions"),
                    Action = Str(b, "action"),
                    IsComposite = Bool(b, "isComposite"),
                    IsPartOfComposite = Bool(b, "isPartOfComposite"),
                };
                if (InputSystem.CheckBinding(binding, binding.IsPartOfComposite ? composite : null) is { } fault)
                    map.Faults.Add($"Input actions \"{def.Name}\", map \"{map.Name}\", action \"{binding.Action}\": {fault}");
                if (binding.IsPartOfComposite)
                {
                    composite?.Parts.Add(binding);
                    continue;
                }
                EndComposite();
                composite = binding.IsComposite ? binding : null;
                var name = binding.Action ?? "";
                int action = map.Actions.FindIndex(x => x.Name == name || x.Id == name);
                if (action < 0) throw new ArgumentException($"Cannot find action '{name}' in map '{map.Name}'");
                map.Bindings.Add((action, binding));
            }
            EndComposite();
        }
        return def;

        static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
    }

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        var m = ActionMaps.FirstOrDefault(x => x.Name == nameOrId || x.Id == nameOrId);
        if (m is null && throwIfNotFound) throw new ArgumentException($"Cannot find action map '{nameOrId}' in '{Name}'");
        return m;
    }

    /// <summary>Finds "Map/Action", or an action by name or id in any map.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        InputAction? found = null;
        int slash = actionNameOrId.IndexOf('/');
        if (slash > 0)
            found = FindActionMap(actionNameOrId[..slash])?.FindAction(actionNameOrId[(slash + 1)..]);
        found ??= ActionMaps.Select(m => m.FindAction(actionNameOrId)).FirstOrDefault(a => a is not null);
        if (found is null && throwIfNotFound) throw new ArgumentException($"Cannot find action '{actionNameOrId}'");
        return found;
    }

    public bool Contains(InputAction action) => action.Map.Asset == this;

    /// <summary>Index of the first binding that matches the mask's path, and its action.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        int i = 0;
        foreach (var a in ActionMaps.SelectMany(m => m.Actions))
        {
            foreach (var b in a.Bindings)
            {
                if (b.Path == mask.Path)
                {
                    action = a;
                    return i;
                }
                i++;
            }
        }
        action = null;
        return -1;
    }

    public void Enable()
    {
        foreach (var m in ActionMaps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in ActionMaps) m.Disable();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        IsDisposed = true;
    }

    public IEnumerator<InputAction> GetEnumerator() => ActionMaps.SelectMany(m => m.Actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The devices of this frame and the enabled actions that read them.</summary>
public sealed class InputSystem
{
    private readonly List<InputAction> enabled = new();

    // The enabled actions as this frame reads them: a handler may enable or disable actions while
    // they are read, so the frame goes over a copy, made again only when the list changed.
    private InputAction[] reading = [];
    private bool readingStale;

    public Keyboard Keyboard { get; } = new();
    public Mouse Mouse { get; } = new();
    public Touchscreen Touchscreen { get; } = new();
    public Gamepad Gamepad { get; } = new();

    /// <summary>Which popup, if any, holds the keys.</summary>
    public InputFocus Focus { get; } = new();

    public IReadOnlyList<InputAction> EnabledActions => enabled;

    /// <summary>The scene whose frames drive these devices (for its time and its fault policy).</summary>
    public Scene? Owner { get; internal set; }

    internal double Now => Owner?.Time.TimeAsDouble ?? 0;

    /// <summary>A held control waits on time (a hold or a key repeat): the host must keep stepping frames.</summary>
    public bool WaitsOnTime
    {
        get
        {
            foreach (var a in enabled)
                if (a.WaitsOnTime) return true;
            return false;
        }
    }

    internal void Register(InputAction action)
    {
        if (enabled.Contains(action)) return;
        enabled.Add(action);
        readingStale = true;
    }

    internal void Unregister(InputAction action)
    {
        if (enabled.Remove(action)) readingStale = true;
    }

    /// <summary>
    /// Fires the enabled actions for this frame's devices. A control first seen down went down
    /// within the last <paramref name="inputSeconds"/> (at most the frame): its press, its hold and
    /// its key repeat are timed from then.
    /// </summary>
    internal void Process(GameTime time, float inputSeconds)
    {
        double now = time.TimeAsDouble;
        double frameStart = now - Math.Clamp(inputSeconds, 0f, time.DeltaTime);
        Focus.BeginFrame();
        if (readingStale)
        {
            reading = enabled.ToArray();
            readingStale = false;
        }
        foreach (var a in reading)
            if (a.Enabled) a.Evaluate(this, now, frameStart);
    }

    internal void EndFrame()
    {
        Keyboard.EndFrame();
        Mouse.EndFrame();
        Gamepad.EndFrame();
    }

    public static IInputInteraction? ParseInteraction(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var first = text.Split(',')[0].Trim();
        if (first.StartsWith("Press", StringComparison.Ordinal)) return new PressInteraction();
        if (first.StartsWith("Hold", StringComparison.Ordinal))
        {
            float duration = 0.4f;
            int eq = first.IndexOf("duration=", StringComparison.Ordinal);
            if (eq >= 0)
            {
                var num = first[(eq + 9)..].TrimEnd(')');
                if (float.TryParse(num, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) duration = d;
            }
            return new HoldInteraction { Duration = duration };
        }
        return null;
    }

    /// <summary>The value of a binding now and whether it is actuated.</summary>
    public (Vector2 Value, bool Actuated) ReadBinding(InputBinding b) => ReadBinding(b, out _);

    /// <summary>As <see cref="ReadBinding(InputBinding)"/>, with the path of the control that actuates it (a composite's first pressed part).</summary>
    public (Vector2 Value, bool Actuated) ReadBinding(InputBinding b, out string? control)
    {
        control = null;
        var parts = b.Parts;
        if (b.IsModifierComposite)
        {
            // The binding counts only while a modifier is held with it: Ctrl+C, not C.
            bool modifier = false;
            for (int i = 0; i < parts.Count; i++)
                if (parts[i].Name == "modifier" && parts[i].Control.Read(this).Actuated) modifier = true;
            if (!modifier) return (Vector2.Zero, false);
            for (int i = 0; i < parts.Count; i++)
            {
                if (parts[i].Name != "binding") continue;
                var pressed = parts[i].Control.Read(this);
                if (!pressed.Actuated) continue;
                control = parts[i].Path;
                return pressed;
            }
            return (Vector2.Zero, false);
        }
        if (b.IsComposite)
        {
            var v = Vector2.Zero;
            for (int i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                if (!part.Control.Read(this).Actuated) continue;
                control ??= part.Path;
                v += part.Name switch
                {
                    "up" => Vector2.UnitY,
                    "down" => -Vector2.UnitY,
                    "left" => -Vector2.UnitX,
                    "right" => Vector2.UnitX,
                    _ => Vector2.Zero,
                };
            }
            if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
            if (v == Vector2.Zero) control = null;
            return (v, v != Vector2.Zero);
        }
        var read = b.Control.Read(this);
        if (read.Actuated) control = b.Path;
        return read;
    }

    /// <summary>Reads a control path such as "&lt;Keyboard&gt;/space" or "&lt;Gamepad&gt;/leftStick".</summary>
    public (Vector2 Value, bool Actuated) ReadControl(string path) => InputControl.Parse(path).Read(this);

    public const float StickDeadZone = 0.125f;

    private static readonly string[] Devices = ["<Keyboard>", "<Gamepad>", "<Touchscreen>"];

    internal static (string Stick, Vector2 Direction)? DirectionOf(string control)
    {
        int slash = control.IndexOf('/');
        if (slash < 0) return null;
        var stick = control[..slash];
        if (stick is not ("leftStick" or "rightStick" or "dpad")) return null;
        Vector2? dir = control[(slash + 1)..] switch
        {
            "up" => Vector2.UnitY,
            "down" => -Vector2.UnitY,
            "left" => -Vector2.UnitX,
            "right" => Vector2.UnitX,
            _ => null,
        };
        return dir is { } d ? (stick, d) : null;
    }

    /// <summary>Whether a control path names a control of a device this facility reads.</summary>
    public static bool IsKnownControl(string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0 || !Devices.Contains(path[..slash])) return false;
        var control = path[(slash + 1)..];
        return path[..slash] switch
        {
            "<Keyboard>" => KeyFromControl(control) != Key.None,
            "<Gamepad>" => control is "leftStick" or "rightStick" or "dpad" || DirectionOf(control) is not null || ButtonFromControl(control) is not null,
            _ => control == "Press",
        };
    }

    /// <summary>A direction from four parts named up, down, left and right.</summary>
    public const string TwoDimensional = "2DVector";

    /// <summary>A part named binding that counts only while a part named modifier is held (Ctrl+C).</summary>
    public const string OneModifier = "OneModifier";

    /// <summary>
    /// What is wrong with a binding of a document, or null when it can be read.
    /// <paramref name="composite"/> is the composite a part belongs to.
    /// </summary>
    internal static string? CheckBinding(InputBinding b, InputBinding? composite = null)
    {
        if (b.IsComposite)
            return b.Path is TwoDimensional or OneModifier ? null : $"unknown composite \"{b.Path}\"";
        if (b.IsPartOfComposite)
        {
            if (composite is null)
                return $"composite part \"{b.Name}\" (path \"{b.Path}\") follows no composite";
            bool known = composite.Path == OneModifier
                ? b.Name is "modifier" or "binding"
                : b.Name is "up" or "down" or "left" or "right";
            if (!known)
                return $"unknown composite part \"{b.Name}\" of \"{composite.Path}\" (path \"{b.Path}\")";
        }
        return IsKnownControl(b.Path) ? null : $"unknown control path \"{b.Path}\"";
    }

    /// <summary>What is missing from a composite once its parts are read, or null.</summary>
    internal static string? CheckComposite(InputBinding composite)
    {
        if (composite.Path == OneModifier && !(composite.Parts.Any(p => p.Name == "modifier") && composite.Parts.Any(p => p.Name == "binding")))
            return $"composite \"{composite.Name}\" ({OneModifier}) needs a part named modifier and one named binding";
        if (composite.Path == TwoDimensional && composite.Parts.Count == 0)
            return $"composite \"{composite.Name}\" ({TwoDimensional}) has no parts";
        return null;
    }

    public static Key KeyFromControl(string control) => control switch
    {
        "space" => Key.Space,
        "enter" => Key.Enter,
        "escape" => Key.Escape,
        "tab" => Key.Tab,
        "backspace" => Key.Backspace,
        "upArrow" => Key.UpArrow,
        "downArrow" => Key.DownArrow,
        "leftArrow" => Key.LeftArrow,
        "rightArrow" => Key.RightArrow,
        "leftShift" => Key.LeftShift,
        "rightShift" => Key.RightShift,
        "leftCtrl" => Key.LeftCtrl,
        "rightCtrl" => Key.RightCtrl,
        "leftAlt" => Key.LeftAlt,
        "rightAlt" => Key.RightAlt,
        _ when control.Length is 2 or 3 && control[0] == 'f' && int.TryParse(control.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f) && f is >= 1 and <= 12 => Key.F1 + (f - 1),
        _ when control.Length == 1 && char.IsAsciiLetterLower(control[0]) => Key.A + (control[0] - 'a'),
        _ when control.Length == 1 && char.IsAsciiDigit(control[0]) => Key.Digit0 + (control[0] - '0'),
        _ => Key.None,
    };

    public static GamepadButton? ButtonFromControl(string control) => control switch
    {
        "buttonSouth" => GamepadButton.South,
        "buttonEast" => GamepadButton.East,
        "buttonWest" => GamepadButton.West,
        "buttonNorth" => GamepadButton.North,
        "start" => GamepadButton.Start,
        "select" => GamepadButton.Select,
        "leftShoulder" => GamepadButton.LeftShoulder,
        "rightShoulder" => GamepadButton.RightShoulder,
        _ => null,
    };
}
