using System.Numerics;

namespace Reversi.Engine;

/// <summary>
/// The shared host loop with nothing drawn, for tests: a fixed step, an in-memory log, faults
/// that surface at once, and helpers that act like a player (click a widget or an object by
/// name, press and hold keys). An error line in the log fails the run (at the next frame or on
/// dispose) unless it was declared with <see cref="ExpectError"/>; a data folder the host made
/// itself is removed on dispose.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly List<string> expectedErrors = new();
    private readonly HashSet<string> matchedErrors = new();
    private readonly string? ownDataDir;
    private static readonly string TestFolders = Path.Combine(Path.GetTempPath(), "reversi-tests") + Path.DirectorySeparatorChar;

    // The folders of hosts nobody disposed go when the test process ends.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> Undisposed = new();

    static HeadlessHost() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var dir in Undisposed.Keys)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    };
    private int checkedEntries;

    public HeadlessHost(Action<Scene> build, int seed = 1, float frameRate = 60f, string? dataDir = null, int width = 1080, int height = 1920)
        : base(seed, 1f / frameRate, containFaults: false)
    {
        DeltaTime = 1f / frameRate;
        Scene.Log.AddSink(Log);
        Scene.Platform.ScreenWidth = width;
        Scene.Platform.ScreenHeight = height;
        Scene.Platform.SystemLanguage = "en";
        if (dataDir is null)
        {
            ownDataDir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
            Undisposed.TryAdd(ownDataDir, 0);
        }
        Scene.Platform.PersistentDataPath = dataDir ?? ownDataDir!;
        Scene.Input.Gamepad.Present = true;
        Build(build);
        // A test's own folder under the same temporary folder goes too, even if the host is never disposed.
        if (Scene.Platform.PersistentDataPathOrNull is { } used && used != ownDataDir && Path.GetFullPath(used).StartsWith(TestFolders, StringComparison.Ordinal))
            Undisposed.TryAdd(used, 0);
    }

    public MemoryLogSink Log { get; } = new();
    public float DeltaTime { get; }
    public ManualClock Clock => StepClock!;
    public InputSystem Input => Scene.Input;

    public void Step() => Step(DeltaTime);

    /// <summary>One frame after the window rested <paramref name="seconds"/>, as the window steps it: the whole idle time at once.</summary>
    public void StepAfterRest(float seconds) => StepBy(seconds, afterRest: true);

    protected override void AfterStep() => CheckErrors();

    /// <summary>Declares that error lines containing this text are part of the scenario, not a fault.</summary>
    public void ExpectError(string fragment) => expectedErrors.Add(fragment);

    /// <summary>Throws when the log holds an error line that no <see cref="ExpectError"/> covers.</summary>
    public void CheckErrors()
    {
        var entries = Log.Entries;
        List<string>? unexpected = null;
        for (; checkedEntries < entries.Count; checkedEntries++)
        {
            var (level, message) = entries[checkedEntries];
            if (level != LogLevel.Error) continue;
            var match = expectedErrors.Find(e => message.Contains(e, StringComparison.Ordinal));
            if (match is null) (unexpected ??= new()).Add(message);
            else matchedErrors.Add(match);
        }
        if (unexpected is not null)
            throw new UnexpectedErrorException("The log has errors the scenario did not expect:\n" + string.Join("\n", unexpected));
    }

    /// <summary>The folder the host made, and the data folder a test put under the same temporary folder.</summary>
    private IEnumerable<string> FoldersToRemove()
    {
        if (ownDataDir is not null) yield return ownDataDir;
        var used = Scene.Platform.PersistentDataPathOrNull;
        if (used is not null && used != ownDataDir && Path.GetFullPath(used).StartsWith(TestFolders, StringComparison.Ordinal)) yield return used;
    }

    /// <summary>Checks the log a last time (an expected error that never came is a fault too); the host's own data folder goes with it.</summary>
    protected override void OnDispose()
    {
        foreach (var dir in FoldersToRemove()) RemoveOnDispose(dir);
        foreach (var dir in FoldersToRemove()) Undisposed.TryRemove(dir, out _);
        CheckErrors();
        var missing = expectedErrors.Where(e => !matchedErrors.Contains(e)).ToList();
        if (missing.Count > 0)
            throw new UnexpectedErrorException("Expected errors never came:\n" + string.Join("\n", missing));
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

/// <summary>An error line in a headless run that the scenario did not declare.</summary>
public sealed class UnexpectedErrorException(string message) : Exception(message);
