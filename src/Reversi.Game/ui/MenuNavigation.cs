using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keyboard and gamepad on a page of buttons, while its screen is the current one and still:
/// up and down (arrows, W/S, pad) move a highlight, Enter, Space or A press it, the digits press
/// the buttons by number, Backspace, Escape or B press the back button, and left and right
/// switch between the page's tabs.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    public UIScreen? screen;
    public List<Button> items = new();
    public Button? back;
    public List<Toggle> tabs = new();
    public Color focusColor = Color.FromBytes(232, 132, 58);
    public int focus = -1;

    protected override void Update()
    {
        var controller = SingletonComponent<UIScreenController>.Exists() ? SingletonComponent<UIScreenController>.Instance : null;
        if (screen is null || controller is null || controller.isAnimating || controller.currentUIScreen != screen)
        {
            SetFocus(-1);
            return;
        }
        var kb = Scene.Input.Keyboard;
        var pad = Scene.Input.Gamepad;

        for (int i = 0; i < items.Count && i < 9; i++)
            if (kb.WasPressedThisFrame(Key.Digit1 + i)) Press(items[i]);

        if (kb.WasPressedThisFrame(Key.DownArrow) || kb.WasPressedThisFrame(Key.S) || pad.WasPressedThisFrame(GamepadButton.DpadDown)) Move(+1);
        if (kb.WasPressedThisFrame(Key.UpArrow) || kb.WasPressedThisFrame(Key.W) || pad.WasPressedThisFrame(GamepadButton.DpadUp)) Move(-1);
        if (focus >= 0 && (kb.WasPressedThisFrame(Key.Enter) || kb.WasPressedThisFrame(Key.Space) || pad.WasPressedThisFrame(GamepadButton.South)))
            Press(items[focus]);
        if (back is not null && (kb.WasPressedThisFrame(Key.Backspace) || kb.WasPressedThisFrame(Key.Escape) || pad.WasPressedThisFrame(GamepadButton.East)))
            Press(back);

        if (tabs.Count > 1)
        {
            int on = tabs.FindIndex(t => t.IsOn);
            if (kb.WasPressedThisFrame(Key.RightArrow) || kb.WasPressedThisFrame(Key.D) || pad.WasPressedThisFrame(GamepadButton.DpadRight) || pad.WasPressedThisFrame(GamepadButton.RightShoulder))
                tabs[Math.Min(tabs.Count - 1, on + 1)].IsOn = true;
            if (kb.WasPressedThisFrame(Key.LeftArrow) || kb.WasPressedThisFrame(Key.A) || pad.WasPressedThisFrame(GamepadButton.DpadLeft) || pad.WasPressedThisFrame(GamepadButton.LeftShoulder))
                tabs[Math.Max(0, on - 1)].IsOn = true;
        }
    }

    /// <summary>Moves the highlight to the next usable button in the direction, wrapping around.</summary>
    private void Move(int step)
    {
        if (items.Count == 0) return;
        int at = focus < 0 ? (step > 0 ? -1 : items.Count) : focus;
        for (int n = 0; n < items.Count; n++)
        {
            at = ((at + step) % items.Count + items.Count) % items.Count;
            if (items[at].IsInteractable())
            {
                SetFocus(at);
                return;
            }
        }
    }

    private void SetFocus(int index)
    {
        if (index == focus) return;
        if (focus >= 0 && focus < items.Count && items[focus].TargetGraphic is Image old) old.OutlineWidth = 0;
        focus = index;
        if (focus >= 0 && items[focus].TargetGraphic is Image img)
        {
            img.OutlineWidth = 8;
            img.OutlineColor = focusColor;
        }
    }

    private static void Press(Button button)
    {
        if (button.IsActiveAndEnabled && button.IsInteractable()) button.OnClick.Invoke();
    }
}
