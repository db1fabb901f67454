using System.Globalization;
using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>A radial fill that runs from empty to full and starts again, with an optional percentage.</summary>
public sealed class CircleSlider : Behaviour, IFrameActivity
{
    public bool IsAnimating => b;

    public bool b = true;
    public Image? image;
    public float speed = 0.5f;
    public float time;
    public Text? progress;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (!b || image is null) return;
        time += Time.DeltaTime * speed;
        image.FillAmount = time;
        if (progress is not null)
            progress.Value = ((int)(image.FillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        if (time > 1) time = 0;
    }
}

/// <summary>Spins its object about its own z axis.</summary>
public sealed class JustRotate : Behaviour, IFrameActivity
{
    public bool IsAnimating => canRotate;

    public bool canRotate = true;
    public float speed = 10f;

    protected override void Update()
    {
        if (canRotate) Transform.RotateLocal(new Vector3(0, 0, speed * Time.DeltaTime));
    }
}

/// <summary>Fills its slider once, from 0 to 1, then stops.</summary>
public sealed class SliderRunTo1 : Behaviour, IFrameActivity
{
    public bool IsAnimating => b;

    public bool b = true;
    public Slider? slider;
    public float speed = 0.5f;
    public float time;

    protected override void Start() => slider = GetComponent<Slider>();

    protected override void Update()
    {
        if (!b || slider is null) return;
        time += Time.DeltaTime * speed;
        slider.Value = time;
        if (time > 1)
        {
            b = false;
            time = 0;
        }
    }
}

/// <summary>Fills its slider once, then plays the "Circle wave" animation.</summary>
public sealed class SliderRunTo1Action : Behaviour, IFrameActivity
{
    public bool IsAnimating => b;

    public const string WaveState = "Circle wave";

    public bool b = true;
    public Slider? slider;
    public float speed = 0.5f;
    public Animator? animm;
    public float time;

    protected override void Start() => slider = GetComponent<Slider>();

    protected override void Update()
    {
        if (!b || slider is null) return;
        time += Time.DeltaTime * speed;
        slider.Value = time;
        if (time <= 1) return;
        b = false;
        time = 0;
        if (animm is null) return;
        animm.GameObject.SetActive(true);
        animm.Play(WaveState);
    }
}

/// <summary>Shows a slider's value as a whole percentage.</summary>
public sealed class SliderValuePass : Behaviour
{
    public Text? progress;

    protected override void Start() => progress = GetComponent<Text>();

    public void UpdateProgress(float content)
    {
        if (progress is null) return;
        int percent = (int)MathF.Round(content * 100f, MidpointRounding.ToEven);
        progress.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>One of a pair of tab toggles: the active tab's label is white and its panel shown.</summary>
public sealed class ToggleChangeTextColor : Behaviour
{
    public static readonly Color InactiveColor = Palette.Secondary;

    public Text? label;
    public Toggle? toggle;
    public Toggle? otherToggle;
    public GameObject? myPanel;
    public GameObject? otherPanel;

    protected override void Start() => toggle?.OnValueChanged.AddListener(ChangeColor);

    public void ChangeColor(bool b)
    {
        if (b)
        {
            if (label is not null) label.Color = Color.White;
            if (otherToggle is not null) otherToggle.IsOn = false;
            myPanel?.SetActive(true);
            otherPanel?.SetActive(false);
        }
        else if (label is not null)
        {
            label.Color = InactiveColor;
        }
    }
}
