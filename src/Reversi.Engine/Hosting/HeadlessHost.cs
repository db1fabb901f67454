using System.Numerics;

namespace Reversi.Engine;

/// <summary>
/// Runs a scene without a window: fixed frames, a manual clock, an in-memory log, and helpers
/// that act like a player (click a widget or an object by name, press and hold keys).
/// </summary>
public sealed class HeadlessHost
{
    private readonly ManualClock clock = new();

    public HeadlessHost(Action<Scene> build, int seed = 1, float frameRate = 60f, string? dataDir = null, int width = 1080, int height = 1920)
    {
        Scene = new Scene(clock, seed);
        DeltaTime = 1f / frameRate;
        Scene.Log.AddSink(Log);
        Scene.Platform.ScreenWidth = width;
        Scene.Platform.ScreenHeight = height;
        Scene.Platform.SystemLanguage = "en";
        Scene.Platform.PersistentDataPath = dataDir ?? Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Scene.Input.Gamepad.Present = true;
        Scene.BeginBuild();
        try
        {
            build(Scene);
        }
        finally
        {
            Scene.EndBuild();
        }
    }

    public Scene Scene { get; }
    public MemoryLogSink Log { get; } = new();
    public float DeltaTime { get; }
    public ManualClock Clock => clock;
    public InputSystem Input => Scene.Input;

    public void Step()
    {
        clock.Advance(DeltaTime * 1000.0);
        Scene.Step(DeltaTime);
    }

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void StepSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / DeltaTime - 1e-4f));

    public GameObject Object(string name) =>
        Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public T Get<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>Presses and releases the pointer over the centre of a screen point, one frame each.</summary>
    public void TapScreen(Vector2 screen)
    {
        Input.Touchscreen.SetPrimary(true, screen);
        Input.Mouse.Position = screen;
        Step();
        Input.Touchscreen.SetPrimary(false, screen);
        Step();
        Input.Touchscreen.SetPrimary(false, screen);
    }

    /// <summary>Taps the centre of a UI object (by name) as a player would.</summary>
    public void Click(string name)
    {
        var go = Object(name);
        if (go.RectTransform is { } rt)
        {
            var canvas = go.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"'{name}' is not on a canvas.");
            TapScreen(canvas.CanvasToScreen(rt.CanvasRect().Center));
        }
        else ClickObject(name);
    }

    /// <summary>Taps a 3D object (by name) through the main camera.</summary>
    public void ClickObject(string name)
    {
        var go = Object(name);
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("No main camera.");
        TapScreen(cam.WorldToScreenPoint(go.Transform.Position));
    }

    public void ClickObject(GameObject go)
    {
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("No main camera.");
        TapScreen(cam.WorldToScreenPoint(go.Transform.Position));
    }

    public void KeyDown(Key key) => Input.Keyboard.SetKey(key, true);
    public void KeyUp(Key key) => Input.Keyboard.SetKey(key, false);

    /// <summary>Presses a key for one frame and releases it.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Holds a key for the given seconds of frames, then releases it.</summary>
    public void HoldKey(Key key, float seconds)
    {
        KeyDown(key);
        StepSeconds(seconds);
        KeyUp(key);
        Step();
    }

    public void ButtonDown(GamepadButton b) => Input.Gamepad.SetButton(b, true);
    public void ButtonUp(GamepadButton b) => Input.Gamepad.SetButton(b, false);

    public void TapButton(GamepadButton b)
    {
        ButtonDown(b);
        Step();
        ButtonUp(b);
        Step();
    }
}
