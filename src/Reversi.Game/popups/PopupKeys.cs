using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keyboard and gamepad answers to whichever popup or house ad holds the keys (the one opened
/// last): Cancel takes a popup's way out and closes a finished ad, Submit takes a popup's way on
/// and closes a finished ad too. N presses a popup's own New game button, where it has one.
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

        /// <summary>The button N presses: a choice that gives something up gets a key of its own, never Cancel's.</summary>
        public Button? newGame;
    }

    public const string Document = """
    {
      "name": "PopupKeys",
      "maps": [
        {
          "name": "Popup",
          "id": "3e9a4c10-7b2d-4f58-8c61-0d4e2b7a9f01",
          "actions": [
            { "name": "NewGame", "type": "Button", "id": "3e9a4c10-7b2d-4f58-8c61-0d4e2b7a9f10" }
          ],
          "bindings": [
            { "path": "<Keyboard>/n", "action": "NewGame" }
          ]
        }
      ]
    }
    """;

    public Chessboard? chessboard;
    public HouseAdPanel? adPanel;
    public List<Entry> entries = new();

    public NavigationActions? inputs;

    private InputActionAsset? own;

    protected override void Awake()
    {
        inputs = new NavigationActions(Scene);
        // The screen below has the keys while nothing is open.
        inputs.SetGate(() => !Scene.Input.Focus.IsFree);
        inputs.Cancel.Performed += _ => Answer(back: true);
        inputs.Submit.Performed += _ => Answer(back: false);
        own = InputActionAsset.FromJson(Document, Scene.Log, Scene.Input);
        var map = own.FindActionMap("Popup", throwIfNotFound: true)!;
        map.SetGate(() => !Scene.Input.Focus.IsFree);
        map.FindAction("NewGame", throwIfNotFound: true)!.Performed += _ => Press(e => e.newGame);
    }

    protected override void OnEnable()
    {
        inputs?.Enable();
        own?.Enable();
    }

    protected override void OnDisable()
    {
        inputs?.Disable();
        own?.Disable();
    }

    protected override void OnDestroy()
    {
        inputs?.Dispose();
        own?.Dispose();
    }

    private Entry? Open()
    {
        var holder = Scene.Input.Focus.FrameTop;
        var open = entries.FirstOrDefault(e => ReferenceEquals(e.popup, holder));
        return open is { popup.isShowing: true } ? open : null;
    }

    private void Press(Func<Entry, Button?> which)
    {
        if (Open() is { } open && which(open) is { } b && b.GameObject.ActiveInHierarchy && b.Interactable) b.OnClick.Invoke();
    }

    private void Answer(bool back)
    {
        var holder = Scene.Input.Focus.FrameTop;
        if (adPanel is not null && ReferenceEquals(holder, adPanel))
        {
            adPanel.Close();
            return;
        }
        if (Open() is not { } open) return;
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
