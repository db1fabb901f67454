using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keyboard and gamepad on a page of buttons, through its own <see cref="NavigationActions"/>,
/// which act only while its screen is the current one and still and no popup holds the keys:
/// up and down move a highlight, Submit presses it, the number shortcuts press the buttons by
/// number, Cancel presses the back button, and left and right switch between the page's tabs.
/// A drop-down after the buttons (the menu's language) takes the highlight too: Submit opens it,
/// up and down then point at an option, Submit chooses it and Cancel closes the list.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    public UIScreen? screen;
    public List<Button> items = new();
    public Button? back;
    public List<Toggle> tabs = new();
    public Dropdown? dropdown;
    public Color focusColor = Color.FromBytes(232, 132, 58);
    public int focus = -1;

    public NavigationActions? inputs;

    protected override void Awake()
    {
        inputs = new NavigationActions(Scene);
        inputs.SetGate(HasTheKeys);
        inputs.Down.Performed += _ => Move(+1);
        inputs.Up.Performed += _ => Move(-1);
        inputs.Right.Performed += _ => Sideways(+1);
        inputs.Left.Performed += _ => Sideways(-1);
        inputs.Submit.Performed += _ =>
        {
            if (OpenList is { } list) list.ChooseHighlighted();
            else if (focus >= 0 && focus < items.Count) Press(items[focus]);
            else if (focus == items.Count) dropdown?.Show();
        };
        inputs.Cancel.Performed += _ =>
        {
            if (OpenList is { } list) list.Hide();
            else if (back is not null) Press(back);
        };
        for (int i = 0; i < inputs.Shortcuts.Count; i++)
        {
            int n = i;
            inputs.Shortcuts[i].Performed += _ =>
            {
                if (n < items.Count) Press(items[n]);
            };
        }
    }

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    /// <summary>This page has the keys: its screen is shown and still, and no popup or ad is open over it.</summary>
    private bool HasTheKeys()
    {
        var controller = SingletonComponent<UIScreenController>.Exists(Scene) ? SingletonComponent<UIScreenController>.Instance(Scene) : null;
        return screen is not null && controller is not null && !controller.isAnimating && controller.currentUIScreen == screen && Scene.Input.Focus.IsFree;
    }

    protected override void Update()
    {
        // The highlight belongs to the page on screen; a page slid away forgets it.
        var controller = SingletonComponent<UIScreenController>.Exists(Scene) ? SingletonComponent<UIScreenController>.Instance(Scene) : null;
        if (screen is null || controller is null || controller.isAnimating || controller.currentUIScreen != screen) SetFocus(-1);
    }

    private Dropdown? OpenList => dropdown is { IsExpanded: true } d && focus == items.Count ? d : null;

    private int Count => items.Count + (dropdown is null ? 0 : 1);

    private Selectable Item(int i) => i < items.Count ? items[i] : dropdown!;

    /// <summary>Moves the highlight to the next usable button in the direction, wrapping around.</summary>
    private void Move(int step)
    {
        if (OpenList is { } list)
        {
            list.MoveHighlight(step);
            return;
        }
        if (Count == 0) return;
        int at = focus < 0 ? (step > 0 ? -1 : Count) : focus;
        for (int n = 0; n < Count; n++)
        {
            at = ((at + step) % Count + Count) % Count;
            if (Item(at).IsInteractable())
            {
                SetFocus(at);
                return;
            }
        }
    }

    private void Sideways(int step)
    {
        if (dropdown is not null && focus == items.Count)
        {
            if (!dropdown.IsExpanded) dropdown.StepValue(step);
            return;
        }
        SwitchTab(step);
    }

    private void SwitchTab(int step)
    {
        if (tabs.Count < 2) return;
        int on = tabs.FindIndex(t => t.IsOn);
        var next = tabs[Math.Clamp(on + step, 0, tabs.Count - 1)];
        next.IsOn = true;
        next.Group?.TurnOffOthers(next);
    }

    private void SetFocus(int index)
    {
        if (index == focus) return;
        if (focus >= 0 && focus < Count && Item(focus).TargetGraphic is Image old) old.OutlineWidth = 0;
        if (focus == items.Count) dropdown?.Hide();
        focus = index;
        if (focus >= 0 && Item(focus).TargetGraphic is Image img)
        {
            img.OutlineWidth = 8;
            img.OutlineColor = focusColor;
        }
        if (focus >= 0) Log.Debug("Menu focus on " + Item(focus).GameObject.Name);
    }

    private static void Press(Button button)
    {
        if (button.IsActiveAndEnabled && button.IsInteractable()) button.OnClick.Invoke();
    }
}
