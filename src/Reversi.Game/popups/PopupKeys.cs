using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keyboard and gamepad answers to the popups and the house ad. Escape takes a popup's way out
/// and closes a finished ad. Enter or the gamepad's A takes a popup's way on (and closes a
/// finished ad) only while no game is in play: in play those keys place a stone.
/// </summary>
public sealed class PopupKeys : Behaviour
{
    /// <summary>A popup with its buttons: the first visible of the confirm buttons is the way on.</summary>
    public sealed class Entry
    {
        public required PopupBase popup;
        public required Button[] confirm;
        public Button? cancel;
    }

    public Chessboard? chessboard;
    public HouseAdPanel? adPanel;
    public List<Entry> entries = new();

    protected override void Update()
    {
        var keys = Scene.Input.Keyboard;
        bool back = keys.WasPressedThisFrame(Key.Escape);
        bool on = keys.WasPressedThisFrame(Key.Enter) || Scene.Input.Gamepad.WasPressedThisFrame(GamepadButton.South);
        if (!back && !on) return;
        bool inPlay = chessboard is { isPlaying: true };
        if (adPanel is not null && adPanel.GameObject.ActiveSelf)
        {
            if (back || !inPlay) adPanel.Close();
            return;
        }
        var open = entries.FirstOrDefault(e => e.popup.isShowing);
        if (open is null) return;
        if (back)
        {
            if (open.cancel is { } c && c.GameObject.ActiveInHierarchy) c.OnClick.Invoke();
        }
        else if (!inPlay && open.confirm.FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.Interactable) is { } b)
        {
            b.OnClick.Invoke();
        }
    }
}
