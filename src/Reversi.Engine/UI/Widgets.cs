using System.Numerics;

namespace Reversi.Engine;

/// <summary>Fits the portrait reference resolution into the screen; the root of a UI tree.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor => MathF.Min(Scene.Platform.ScreenWidth / ReferenceResolution.X, Scene.Platform.ScreenHeight / ReferenceResolution.Y);

    public int SortOrder { get; set; }

    protected override void Awake()
    {
        if (Transform is RectTransform rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = ReferenceResolution;
        }
    }

    /// <summary>Canvas units to screen pixels (origin lower left, y up), centring the reference in the screen.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = ScaleFactor;
        var offset = new Vector2((Scene.Platform.ScreenWidth - ReferenceResolution.X * s) / 2, (Scene.Platform.ScreenHeight - ReferenceResolution.Y * s) / 2);
        return offset + canvas * s;
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        var offset = new Vector2((Scene.Platform.ScreenWidth - ReferenceResolution.X * s) / 2, (Scene.Platform.ScreenHeight - ReferenceResolution.Y * s) / 2);
        return (screen - offset) / s;
    }
}

/// <summary>Alpha (and clickability) for a whole subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The alpha that applies to an object: the product of every enabled group above it.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled) a *= Math.Clamp(g.Alpha, 0f, 1f);
        return a;
    }

    public static bool EffectiveInteractable(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.Interactable) return false;
        return true;
    }

    public static bool EffectiveBlocksRaycasts(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.BlocksRaycasts) return false;
        return true;
    }
}

/// <summary>Something drawn on the canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it (and so be stopped by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture2D? Texture { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Kept within [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fill starts at the top and runs clockwise unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in canvas units; half the smaller side makes a circle or a pill.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline drawn inside the edge, in canvas units (0 for none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>Key into the localization tables; when set, the text follows the selected language.</summary>
    public string? LocalizationKey { get; set; }
}

/// <summary>Data about a pointer press or click, handed to click handlers.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public int PointerId { get; init; }
    public GameObject? PointerPress { get; init; }
    public string Device { get; init; } = "Touch";

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"PointerEventData pointerId:{PointerId} device:{Device} position:({Position.X:0.0}, {Position.Y:0.0}) pressPosition:({PressPosition.X:0.0}, {PressPosition.Y:0.0}) pointerPress:{PointerPress?.Name ?? "none"}");
}

/// <summary>Receives a click when the pointer is pressed and released over its object (UI or a 3D collider).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>How a widget's target graphic is tinted in each state: multipliers of its own colours.</summary>
public readonly record struct SelectableLook(Color Normal, Color Hovered, Color Pressed, Color Disabled)
{
    /// <summary>A little lighter under the pointer, darker while held, greyed and half clear when unusable.</summary>
    public static readonly SelectableLook Default = new(
        Color.White,
        new Color(1.07f, 1.07f, 1.07f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.72f, 0.72f, 0.72f, 0.55f));
}

/// <summary>Base of clickable widgets: the interactable flag and the looks of its states.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the pressed and disabled looks (usually the button's image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectableLook Look { get; set; } = SelectableLook.Default;

    public bool IsPressed { get; internal set; }

    /// <summary>Whether the pointer rests over it; told by the host, which tracks the mouse.</summary>
    public bool IsHovered { get; set; }

    public bool IsInteractable() => Interactable && CanvasGroup.EffectiveInteractable(GameObject);

    /// <summary>
    /// The tint of the target graphic now: disabled wins over pressed, pressed over hovered.
    /// <paramref name="groupsInteractable"/> is the canvas groups' verdict when the caller already
    /// has it (a renderer walking down the tree); otherwise the groups above are asked.
    /// </summary>
    public Color CurrentTint(bool? groupsInteractable = null)
    {
        bool usable = Interactable && (groupsInteractable ?? CanvasGroup.EffectiveInteractable(GameObject));
        if (!usable) return Look.Disabled;
        if (IsPressed) return Look.Pressed;
        return IsHovered ? Look.Hovered : Look.Normal;
    }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Setting a new state notifies the listeners; setting the same state does nothing.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    /// <summary>Tabs: toggles of which exactly one is on. A click on the one that is on does nothing.</summary>
    public ToggleGroup? Group { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !IsOn;
        if (IsOn) Group?.TurnOffOthers(this);
    }
}

/// <summary>A set of toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public void Add(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
        toggle.Group = this;
    }

    public void TurnOffOthers(Toggle on)
    {
        foreach (var t in toggles)
            if (!ReferenceEquals(t, on)) t.IsOn = false;
    }
}

public sealed class Slider : Selectable
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The rectangle stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            UpdateFill();
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float v)
    {
        value = Math.Clamp(v, MinValue, MaxValue);
        UpdateFill();
    }

    private void UpdateFill()
    {
        if (FillRect is null) return;
        FillRect.AnchorMin = new Vector2(0, 0);
        FillRect.AnchorMax = new Vector2(NormalizedValue, 1);
    }
}

/// <summary>A drop-down: a caption showing the selected option and a list that opens on click.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;

    public List<string> Options { get; } = new();

    /// <summary>Options shown in the list but not to be chosen (drawn dimmed; a click on one does nothing).</summary>
    public HashSet<int> DisabledOptions { get; } = new();

    public UIEvent<int> OnValueChanged { get; } = new();
    public Text? CaptionText { get; set; }
    public bool IsExpanded { get; private set; }

    /// <summary>The index of the selected option; setting another index notifies.</summary>
    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = value < Options.Count ? Options[value] : "";
    }

    /// <summary>
    /// Opens the list of options: one row per option below the drop-down, each as tall as it
    /// (<see cref="OptionRowRect"/>). While open, the event system sends a click on a row to
    /// <see cref="Choose"/> and a click anywhere else only closes the list. The host draws it.
    /// </summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        IsExpanded = true;
        Highlighted = value;
        Scene.Events.SetExpanded(this);
    }

    public void Hide()
    {
        if (!IsExpanded) return;
        IsExpanded = false;
        Highlighted = -1;
        Scene.Events.ClearExpanded(this);
    }

    /// <summary>The option the keys point at in the open list (the chosen one when it opens), or -1.</summary>
    public int Highlighted { get; private set; } = -1;

    /// <summary>Moves the keys' highlight to the next option that can be chosen, stopping at the ends.</summary>
    public void MoveHighlight(int step)
    {
        if (!IsExpanded || step == 0) return;
        for (int i = Highlighted + Math.Sign(step); i >= 0 && i < Options.Count; i += Math.Sign(step))
        {
            if (DisabledOptions.Contains(i)) continue;
            Highlighted = i;
            return;
        }
    }

    /// <summary>Chooses the highlighted option and closes the list (a dimmed one is never highlighted).</summary>
    public void ChooseHighlighted()
    {
        if (IsExpanded && Highlighted >= 0) Choose(Highlighted);
    }

    /// <summary>With the list closed: the next option that can be chosen, in the direction, becomes the value.</summary>
    public void StepValue(int step)
    {
        if (step == 0) return;
        for (int i = value + Math.Sign(step); i >= 0 && i < Options.Count; i += Math.Sign(step))
        {
            if (DisabledOptions.Contains(i)) continue;
            Value = i;
            return;
        }
    }

    /// <summary>The row of option <paramref name="index"/> of the open list, in canvas units.</summary>
    public Rect OptionRowRect(int index)
    {
        var r = ((RectTransform)Transform).CanvasRect();
        // A list that would run off the bottom of the canvas opens upwards, first option on top.
        if (r.Y - Options.Count * r.Height < 0 && r.YMax + Options.Count * r.Height <= CanvasHeight())
            return new Rect(r.X, r.YMax + (Options.Count - 1 - index) * r.Height, r.Width, r.Height);
        return new Rect(r.X, r.Y - (index + 1) * r.Height, r.Width, r.Height);
    }

    private float CanvasHeight() => GameObject.GetComponentInParent<Canvas>()?.ReferenceResolution.Y ?? float.MaxValue;

    /// <summary>Every row of the list, first option first (top to bottom).</summary>
    public IReadOnlyList<Rect> OptionRowRects => Enumerable.Range(0, Options.Count).Select(OptionRowRect).ToArray();

    /// <summary>The option row under a canvas point, or -1.</summary>
    public int OptionRowAt(Vector2 canvasPoint)
    {
        for (int i = 0; i < Options.Count; i++)
            if (OptionRowRect(i).Contains(canvasPoint)) return i;
        return -1;
    }

    protected override void OnDisable() => Hide();

    /// <summary>Chooses an option from the open list.</summary>
    public void Choose(int index)
    {
        if (DisabledOptions.Contains(index)) return;
        Hide();
        Value = index;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }
}
