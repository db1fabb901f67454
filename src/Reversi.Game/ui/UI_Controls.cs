using System.Collections;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The controls help: shows the keyboard or the gamepad panel, whichever device was used last,
/// and fades it in each time it switches.
/// </summary>
public sealed class UI_Controls : Behaviour
{
    private static readonly GamepadButton[] GamepadButtons = Enum.GetValues<GamepadButton>();

    public GameObject? keyboard;
    public GameObject? gamepad;
    public CanvasGroup? canvasGroup;
    public ReversiInputActions? inputs;

    private Coroutine? fade;

    protected override void Awake() => inputs = new ReversiInputActions();

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.Keyboard.Present && input.Keyboard.AnyKeyPressedThisFrame && keyboard is { ActiveSelf: false })
        {
            gamepad?.SetActive(false);
            keyboard.SetActive(true);
            Refresh();
        }
        if (input.Gamepad.Present && gamepad is { ActiveSelf: false })
        {
            foreach (var button in GamepadButtons)
            {
                if (!input.Gamepad.WasPressedThisFrame(button)) continue;
                keyboard?.SetActive(false);
                gamepad.SetActive(true);
                Refresh();
                break;
            }
        }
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
