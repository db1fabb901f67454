using System.Collections;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The controls help: shows the keyboard or the gamepad panel, whichever device was used last,
/// and fades it in each time it switches. It learns the device from the controls that drive its
/// own actions, never from the raw keys.
/// </summary>
public sealed class UI_Controls : Behaviour
{
    public GameObject? keyboard;
    public GameObject? gamepad;
    public CanvasGroup? canvasGroup;
    public ReversiInputActions? inputs;

    private Coroutine? fade;
    private bool keyPressed;
    private bool buttonPressed;

    protected override void Awake()
    {
        inputs = new ReversiInputActions(Scene);
        foreach (var action in inputs) action.Started += Heard;
    }

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    private void Heard(InputCallbackContext context)
    {
        var control = context.Control ?? "";
        if (control.StartsWith("<Keyboard>", StringComparison.Ordinal)) keyPressed = true;
        // Buttons only: a stick resting off centre is no sign that the player picked up the pad.
        else if (control.StartsWith("<Gamepad>", StringComparison.Ordinal) && !control.Contains("Stick", StringComparison.Ordinal)) buttonPressed = true;
    }

    // The keyboard is looked at first and the gamepad second, so a key and a button in one frame end on the gamepad.
    protected override void Update()
    {
        var input = Scene.Input;
        if (keyPressed && input.Keyboard.Present && keyboard is { ActiveSelf: false })
        {
            gamepad?.SetActive(false);
            keyboard.SetActive(true);
            Refresh();
        }
        if (buttonPressed && input.Gamepad.Present && gamepad is { ActiveSelf: false })
        {
            keyboard?.SetActive(false);
            gamepad.SetActive(true);
            Refresh();
        }
        keyPressed = buttonPressed = false;
    }

    /// <summary>Fades the help in again from invisible.</summary>
    public void Refresh()
    {
        StopCoroutine(fade);
        fade = null;
        if (canvasGroup is null) return;
        canvasGroup.Alpha = 0;
        fade = StartCoroutine(Fade(canvasGroup));
    }

    private static IEnumerator Fade(CanvasGroup group)
    {
        while (group.Alpha < 1)
        {
            group.Alpha += 0.01f;
            yield return null;
        }
    }
}
