using System.Numerics;
using Raylib_cs;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>Writes Raylib's keyboard, mouse and first gamepad into the engine's devices before each frame.</summary>
internal static class InputFeeder
{
    private static readonly (KeyboardKey Ray, Key Key)[] Keys = BuildKeys();

    private static readonly (Raylib_cs.GamepadButton Ray, Engine.GamepadButton Button)[] Buttons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Engine.GamepadButton.North),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.MiddleLeft, Engine.GamepadButton.Select),
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.LeftTrigger1, Engine.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Engine.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.LeftTrigger2, Engine.GamepadButton.LeftTrigger),
        (Raylib_cs.GamepadButton.RightTrigger2, Engine.GamepadButton.RightTrigger),
        (Raylib_cs.GamepadButton.LeftThumb, Engine.GamepadButton.LeftStickPress),
        (Raylib_cs.GamepadButton.RightThumb, Engine.GamepadButton.RightStickPress),
    ];

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftCtrl), (KeyboardKey.RightControl, Key.RightCtrl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return list.ToArray();
    }

    private static readonly Dictionary<int, Key> KeyOfRay = Keys.ToDictionary(k => (int)k.Ray, k => k.Key);

    private static readonly Key[] GameKeys = Keys.Select(k => k.Key).Distinct().ToArray();

    // Keys reached by two Raylib keys (Enter and keypad Enter) are down when either is.
    private static readonly HashSet<Key> downNow = new();

    private static readonly KeyFeed keyFeed = new(GameKeys);

    private static readonly ClickFeed clickFeed = new();

    // The X server's own count of presses, for the clicks too quick for the window library's polls.
    private static XButtonPresses? presses;

    /// <summary>Opens what the feed reads besides the window library; once the window is open.</summary>
    public static void Start(Log log)
    {
        presses = XButtonPresses.Open(out var problem);
        log.Info(presses is not null
            ? "Clicks quicker than a frame are heard through XInput 2."
            : "Clicks quicker than a frame may be missed: " + problem + ".");
    }

    public static void Stop()
    {
        presses?.Dispose();
        presses = null;
    }

    private static void TakeClicks() => clickFeed.Heard(presses?.TakeLeftPresses() ?? 0, Raylib.IsCursorOnScreen());

    /// <summary>
    /// Moves Raylib's queue of presses into the feed. Raylib empties the queue at every poll of
    /// events, so whoever polls (the frame, the rest) must take it first.
    /// </summary>
    private static void TakePresses()
    {
        for (int ray = Raylib.GetKeyPressed(); ray != 0; ray = Raylib.GetKeyPressed())
            if (KeyOfRay.TryGetValue(ray, out var key)) keyFeed.Pressed(key);
    }

    /// <summary>Feeds one frame. The viewport is in window pixels (top-left origin); the engine wants it y-up.</summary>
    public static void Feed(InputSystem input, float vx, float vy, float vw, float vh, (bool Down, Vector2 Position)? pointer = null)
    {
        downNow.Clear();
        foreach (var (ray, key) in Keys)
            if (Raylib.IsKeyDown(ray)) downNow.Add(key);
        TakePresses();
        keyFeed.Write(input.Keyboard, downNow);

        // The viewport is in framebuffer pixels; on a scaled screen the mouse is in screen units.
        var m = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw > 0 && sh > 0) m = new Vector2(m.X * Raylib.GetRenderWidth() / sw, m.Y * Raylib.GetRenderHeight() / sh);
        var pos = new Vector2(m.X - vx, vh - (m.Y - vy));
        TakeClicks();
        bool left = clickFeed.Write(Raylib.IsMouseButtonDown(MouseButton.Left));
        if (pointer is { } p) (left, pos) = p;
        input.Mouse.Position = pos;
        input.Mouse.LeftButton = left;
        input.Mouse.RightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.Touchscreen.SetPrimary(left, pos);

        var pad = input.Gamepad;
        pad.Present = Raylib.IsGamepadAvailable(0);
        if (!pad.Present)
        {
            foreach (var (_, b) in Buttons) pad.SetButton(b, false);
            pad.LeftStick = pad.RightStick = Vector2.Zero;
            return;
        }
        foreach (var (ray, b) in Buttons) pad.SetButton(b, Raylib.IsGamepadButtonDown(0, ray));
        pad.LeftStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        pad.RightStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }

    /// <summary>
    /// Whether the player touched anything since the last poll: a key or button down, a key
    /// pressed and let go in between, a key the game still holds down, the mouse moved or
    /// scrolled, a stick pushed.
    /// </summary>
    public static bool Stirred()
    {
        TakePresses();
        TakeClicks();
        if (keyFeed.NeedsFrame || clickFeed.NeedsFrame) return true;
        foreach (var (ray, _) in Keys)
            if (Raylib.IsKeyDown(ray)) return true;
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0 || delta.Y != 0 || Raylib.GetMouseWheelMove() != 0) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        foreach (var (ray, _) in Buttons)
            if (Raylib.IsGamepadButtonDown(0, ray)) return true;
        return Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) != Vector2.Zero
            || Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)) != Vector2.Zero;
    }

    // Raylib's stick y grows downwards; a small dead zone keeps a resting stick at zero.
    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        return v.LengthSquared() < 0.15f * 0.15f ? Vector2.Zero : v;
    }
}

/// <summary>
/// The keys of one frame as the game gets them. Raylib sees a key down only at the moment of a
/// poll, so a tap shorter than a frame (quick typing, a tap while the window rests) would be
/// lost: a key pressed since the last frame is down for at least one frame, and a key let go
/// is up only once a frame has said so.
/// </summary>
internal sealed class KeyFeed(IReadOnlyList<Key> keys)
{
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> held = new();

    /// <summary>A press from the window's queue, since the last frame.</summary>
    public void Pressed(Key key) => pressed.Add(key);

    /// <summary>
    /// A frame must be fed before the window may rest: a press waits, or the game still holds a
    /// key down whose release it has not been told (resting then would join the next tap of
    /// that key to this one, and the next tap would be lost).
    /// </summary>
    public bool NeedsFrame => pressed.Count > 0 || held.Count > 0;

    /// <summary>Writes one frame: the keys <paramref name="down"/> now and those pressed since the last frame.</summary>
    public void Write(Keyboard keyboard, HashSet<Key> down)
    {
        down.UnionWith(pressed);
        pressed.Clear();
        // Alt+Enter is the window's (full screen), not the game's Enter.
        if (down.Contains(Key.LeftAlt) || down.Contains(Key.RightAlt)) down.Remove(Key.Enter);
        held.Clear();
        foreach (var key in keys)
        {
            bool on = down.Contains(key);
            keyboard.SetKey(key, on);
            if (on) held.Add(key);
        }
    }
}

/// <summary>
/// The left button of one frame as the game gets it. The window library sees the button only at
/// its polls, so a click whose press and release both fall in between would be lost: a press the
/// X server reported over the window while the button was seen up throughout is played as a
/// press for one frame and its release in the next, as the keys' taps are.
/// </summary>
internal sealed class ClickFeed
{
    private int heard;
    private bool wasDown;

    /// <summary>Presses the server reported since the last frame; those away from the window do not count.</summary>
    public void Heard(int presses, bool overWindow)
    {
        if (overWindow) heard += presses;
    }

    /// <summary>A frame must be fed before the window may rest: a click waits, or the game still holds the button down.</summary>
    public bool NeedsFrame => heard > 0 || wasDown;

    /// <summary>The button for this frame, given whether the window library sees it down now.</summary>
    public bool Write(bool down)
    {
        bool lost = heard > 0 && !down && !wasDown;
        heard = 0;
        wasDown = down || lost;
        return wasDown;
    }
}
