using System.Numerics;

namespace Reversi.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum GamepadButton
{
    South, East, West, North,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    LeftStickPress, RightStickPress,
}

/// <summary>Keys down now, and which changed this frame. The host writes the state before each frame.</summary>
public sealed class Keyboard
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressedThisFrame = new();
    private readonly HashSet<Key> releasedThisFrame = new();

    public bool Present { get; set; } = true;

    public void SetKey(Key key, bool isDown)
    {
        if (isDown && down.Add(key)) pressedThisFrame.Add(key);
        else if (!isDown && down.Remove(key)) releasedThisFrame.Add(key);
    }

    public bool IsDown(Key key) => down.Contains(key);
    public bool WasPressedThisFrame(Key key) => pressedThisFrame.Contains(key);
    public bool WasReleasedThisFrame(Key key) => releasedThisFrame.Contains(key);
    public bool AnyKeyPressedThisFrame => pressedThisFrame.Count > 0;

    internal void EndFrame()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
    }
}

public sealed class Mouse
{
    /// <summary>Pixels, origin lower left, y up.</summary>
    public Vector2 Position { get; set; }
    private bool leftButton;

    /// <summary>The primary button; a change is remembered as this frame's press or release.</summary>
    public bool LeftButton
    {
        get => leftButton;
        set
        {
            if (value == leftButton) return;
            leftButton = value;
            if (value) LeftPressedThisFrame = true;
            else LeftReleasedThisFrame = true;
        }
    }

    public bool LeftPressedThisFrame { get; private set; }
    public bool LeftReleasedThisFrame { get; private set; }
    public bool RightButton { get; set; }
    public bool Present { get; set; } = true;

    internal void EndFrame()
    {
        LeftPressedThisFrame = false;
        LeftReleasedThisFrame = false;
    }
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int TouchId, Vector2 Position, TouchPhase Phase);

/// <summary>Touches with phases. On the desktop the left mouse button is the first touch.</summary>
public sealed class Touchscreen
{
    private readonly List<Touch> touches = new();

    public IReadOnlyList<Touch> Touches => touches;
    public Touch? PrimaryTouch => touches.Count > 0 ? touches[0] : null;
    public bool Present { get; set; } = true;

    /// <summary>Report the first touch as down or up at a position; phases are derived from the previous frame.</summary>
    public void SetPrimary(bool isDown, Vector2 position)
    {
        var prev = PrimaryTouch;
        bool wasDown = prev is { Phase: TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary };
        Touch? next = (isDown, wasDown) switch
        {
            (true, false) => new Touch(1, position, TouchPhase.Began),
            (true, true) => new Touch(1, position, prev!.Value.Position == position ? TouchPhase.Stationary : TouchPhase.Moved),
            (false, true) => new Touch(1, position, TouchPhase.Ended),
            _ => null,
        };
        touches.Clear();
        if (next is not null) touches.Add(next.Value);
    }

    /// <summary>Write the touches of this frame directly (tests and multi-touch hosts).</summary>
    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }
}

public sealed class Gamepad
{
    private readonly HashSet<GamepadButton> down = new();
    private readonly HashSet<GamepadButton> pressedThisFrame = new();

    public bool Present { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    public void SetButton(GamepadButton button, bool isDown)
    {
        if (isDown && down.Add(button)) pressedThisFrame.Add(button);
        else if (!isDown) down.Remove(button);
    }

    public bool IsDown(GamepadButton button) => down.Contains(button);
    public bool WasPressedThisFrame(GamepadButton button) => pressedThisFrame.Contains(button);
    public bool AnyButtonPressedThisFrame => pressedThisFrame.Count > 0;

    /// <summary>The buttons pressed this frame, in the order of <see cref="GamepadButton"/>.</summary>
    public IEnumerable<GamepadButton> ButtonsPressedThisFrame => Enum.GetValues<GamepadButton>().Where(pressedThisFrame.Contains);

    /// <summary>The direction pad as a vector (up +y, right +x).</summary>
    public Vector2 Dpad => new((IsDown(GamepadButton.DpadRight) ? 1 : 0) - (IsDown(GamepadButton.DpadLeft) ? 1 : 0),
        (IsDown(GamepadButton.DpadUp) ? 1 : 0) - (IsDown(GamepadButton.DpadDown) ? 1 : 0));

    internal void EndFrame() => pressedThisFrame.Clear();
}
