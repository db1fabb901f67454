using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The settings panel by keyboard and pad while it is shown: up and down move a ring from row to
/// row, Enter or Space switch a toggle, press a button or open a list; in an open list up and down
/// point at an option and Enter or Space choose it, Escape closes the list. Left and right change
/// the row in place (the previous or next option, the switch off or on, the delay down or up).
/// Escape with no list open closes the panel, as Tab does.
/// </summary>
public sealed class SettingsKeys : Behaviour
{
    public UI_Menu? menu;
    public UIScreenController? screens;

    /// <summary>The rows in order, top to bottom; the close button last.</summary>
    public List<Selectable> rows = new();
    public Color focusColor = Color.FromBytes(232, 132, 58);
    public int focus = -1;

    public NavigationActions? inputs;

    private readonly Dictionary<Image, (float Width, Color Color)> looks = new();

    protected override void Awake()
    {
        inputs = new NavigationActions(Scene);
        inputs.SetGate(HasTheKeys);
        inputs.Down.Performed += _ => Vertical(+1);
        inputs.Up.Performed += _ => Vertical(-1);
        inputs.Right.Performed += _ => Sideways(+1);
        inputs.Left.Performed += _ => Sideways(-1);
        inputs.Submit.Performed += _ => Submit();
        inputs.Cancel.Performed += _ => Cancel();
    }

    protected override void Start() => screens ??= FindObjectOfType<UIScreenController>(includeInactive: true);

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    private bool Shown => menu?.canvasGroup is { Alpha: > 0 };

    private bool HasTheKeys() =>
        Shown && Scene.Input.Focus.IsFree && (screens is null || screens.CurrentScreenId == UIScreenController.GameScreenId);

    private Dropdown? OpenList => focus >= 0 && focus < rows.Count && rows[focus] is Dropdown { IsExpanded: true } d ? d : null;

    protected override void Update()
    {
        // The ring belongs to the panel on screen; a hidden panel forgets it.
        if (!Shown) SetFocus(-1);
    }

    private void Vertical(int step)
    {
        if (OpenList is { } list)
        {
            list.MoveHighlight(step);
            return;
        }
        if (rows.Count == 0) return;
        int at = focus < 0 ? (step > 0 ? -1 : rows.Count) : focus;
        for (int n = 0; n < rows.Count; n++)
        {
            at = ((at + step) % rows.Count + rows.Count) % rows.Count;
            if (rows[at].IsInteractable() && rows[at].IsActiveAndEnabled)
            {
                SetFocus(at);
                return;
            }
        }
    }

    private void Sideways(int step)
    {
        if (OpenList is not null || focus < 0 || focus >= rows.Count) return;
        switch (rows[focus])
        {
            case Dropdown d:
                d.StepValue(step);
                break;
            case Toggle t:
                t.IsOn = step > 0;
                break;
            case Button b when b == menu?.buttonDelayL || b == menu?.buttonDelayR:
                // The delay's row: left shortens, right lengthens, and the ring goes with the key.
                var pressed = step < 0 ? menu!.buttonDelayL! : menu!.buttonDelayR!;
                if (pressed.IsInteractable()) pressed.OnClick.Invoke();
                SetFocus(rows.IndexOf(pressed.IsInteractable() ? pressed : step < 0 ? menu.buttonDelayR! : menu.buttonDelayL!));
                break;
        }
    }

    private void Submit()
    {
        if (OpenList is { } list)
        {
            list.ChooseHighlighted();
            return;
        }
        if (focus < 0 || focus >= rows.Count)
        {
            Vertical(+1);
            return;
        }
        switch (rows[focus])
        {
            case Dropdown d:
                d.Show();
                break;
            case Toggle t:
                t.IsOn = !t.IsOn;
                break;
            case Button b when b.IsInteractable():
                b.OnClick.Invoke();
                break;
        }
    }

    private void Cancel()
    {
        if (OpenList is { } list)
        {
            list.Hide();
            return;
        }
        menu?.ToggleMenu_performed(default);
    }

    private void SetFocus(int index)
    {
        if (index == focus) return;
        if (focus >= 0 && focus < rows.Count && rows[focus].TargetGraphic is Image old && looks.Remove(old, out var look))
            (old.OutlineWidth, old.OutlineColor) = look;
        focus = index;
        if (focus >= 0 && rows[focus].TargetGraphic is Image img)
        {
            looks[img] = (img.OutlineWidth, img.OutlineColor);
            img.OutlineWidth = 7;
            img.OutlineColor = focusColor;
        }
    }
}
