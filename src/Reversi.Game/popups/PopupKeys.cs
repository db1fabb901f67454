using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keyboard and gamepad answers to whichever popup or house ad holds the keys (the one opened
/// last): Cancel takes a popup's way out and closes a finished ad, Submit takes a popup's way on
/// and closes a finished ad too.
/// </summary>
public sealed class PopupKeys : Behaviour
{
    /// <summary>A popup with its buttons: the first visible of the confirm buttons is the way on.</summary>
    public sealed class Entry
    {
        public required PopupBase popup;
        public required Button[] confirm;
        public Button? cancel;

        /// <summary>What Cancel does instead of pressing <see cref="cancel"/>, for a popup whose way back is no button.</summary>
        public Action? back;
    }

    public Chessboard? chessboard;
    public HouseAdPanel? adPanel;
    public List<Entry> entries = new();

    public NavigationActions? inputs;

    protected override void Awake()
    {
        inputs = new NavigationActions(Scene);
        // The screen below has the keys while nothing is open.
        inputs.SetGate(() => !Scene.Input.Focus.IsFree);
        inputs.Cancel.Performed += _ => Answer(back: true);
        inputs.Submit.Performed += _ => Answer(back: false);
    }

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    private void Answer(bool back)
    {
        var holder = Scene.Input.Focus.FrameTop;
        if (adPanel is not null && ReferenceEquals(holder, adPanel))
        {
            adPanel.Close();
            return;
        }
        var open = entries.FirstOrDefault(e => ReferenceEquals(e.popup, holder));
        if (open is null || !open.popup.isShowing) return;
        if (back && open.back is { } dismiss) dismiss();
        else if (back)
        {
            if (open.cancel is { } c && c.GameObject.ActiveInHierarchy && c.Interactable) c.OnClick.Invoke();
        }
        else if (open.confirm.FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.Interactable) is { } b)
        {
            b.OnClick.Invoke();
        }
    }
}
