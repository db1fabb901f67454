using Reversi.Engine;

namespace Reversi;

/// <summary>
/// A short line over the screen that says what just happened where the player is looking (the
/// sound switched by M, a side that has to pass): it shows at once, stays a moment and fades.
/// </summary>
public sealed class ScreenNote : Behaviour, IFrameActivity
{
    public Text? text;
    public CanvasGroup? group;

    /// <summary>How long a note stays at full strength, then how long it takes to fade.</summary>
    public float holdSeconds = 1.6f;
    public float fadeSeconds = 0.4f;

    private float left;

    /// <summary>The key of the note shown last, or null once it has gone.</summary>
    public string? ShownKey { get; private set; }

    public bool IsAnimating => left > 0 && left < fadeSeconds;

    public double NextWake => left > 0 ? Time.TimeAsDouble + MathF.Max(0, left - fadeSeconds) : double.PositiveInfinity;

    protected override void Awake()
    {
        if (group is not null) group.Alpha = 0;
    }

    /// <summary>Shows the text of <paramref name="key"/> (in the language in force), replacing any note on screen.</summary>
    public void Show(string key)
    {
        ShownKey = key;
        if (text is not null) Strings.Localize(text, key);
        left = holdSeconds + fadeSeconds;
        if (group is not null) group.Alpha = 1;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (group is not null) group.Alpha = Math.Clamp(left / fadeSeconds, 0, 1);
        if (left <= 0) ShownKey = null;
    }
}
