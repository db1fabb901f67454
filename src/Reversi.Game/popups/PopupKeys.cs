using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Keyboard and gamepad answers to whichever popup or house ad holds the keys (the one opened
/// last): Cancel takes a popup's way out and closes a finished ad, Submit takes a popup's way on
/// and closes a finished ad too. N presses a popup's own New game button, where it has one. The
/// arrows reach every button of the card: the first press rings the way on, the next ones move the
/// ring to the nearest button that way, and Submit then presses the ringed one.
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

    /// <summary>The ring around the button the arrows chose: dark, to show on the orange button too.</summary>
    public Color focusColor = Color.FromBytes(40, 44, 52);

    private InputActionAsset? own;
    private PopupBase? focusIn;
    private Button? focused;
    private (float Width, Color Color) focusedLook;

    protected override void Awake()
    {
        inputs = new NavigationActions(Scene);
        // The screen below has the keys while nothing is open.
        inputs.SetGate(() => !Scene.Input.Focus.IsFree);
        inputs.Cancel.Performed += _ => Answer(back: true);
        inputs.Submit.Performed += _ => Answer(back: false);
        inputs.Left.Performed += _ => MoveFocus(new Vector2(-1, 0));
        inputs.Right.Performed += _ => MoveFocus(new Vector2(1, 0));
        inputs.Up.Performed += _ => MoveFocus(new Vector2(0, 1));
        inputs.Down.Performed += _ => MoveFocus(new Vector2(0, -1));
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
        else if (focused is { } f && ReferenceEquals(focusIn, open.popup) && Usable(f))
        {
            f.OnClick.Invoke();
        }
        else if (WayOn(open) is { } b)
        {
            b.OnClick.Invoke();
        }
    }

    private static bool Usable(Button b) => b.GameObject.ActiveInHierarchy && b.Interactable;

    private static Button? WayOn(Entry open) => open.confirm.FirstOrDefault(Usable);

    protected override void Update()
    {
        // The ring belongs to the popup that holds the keys; it goes when that one closes.
        if (focused is not null && (Open() is not { } open || !ReferenceEquals(open.popup, focusIn) || !Usable(focused))) SetFocus(null, null);
    }

    private void MoveFocus(Vector2 way)
    {
        if (Open() is not { } open || open.popup.uiContainer is not { } card) return;
        if (focused is null || !ReferenceEquals(focusIn, open.popup))
        {
            SetFocus(open.popup, WayOn(open) ?? Buttons(card).FirstOrDefault());
            return;
        }
        var from = Centre(focused);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Buttons(card))
        {
            var d = Centre(b) - from;
            float along = Vector2.Dot(d, way);
            if (b == focused || along <= 1) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            float score = along + 2 * across;
            if (score < bestScore) (best, bestScore) = (b, score);
        }
        if (best is not null) SetFocus(open.popup, best);
    }

    private static IEnumerable<Button> Buttons(RectTransform card) =>
        card.GameObject.GetComponentsInChildren<Button>().Where(Usable);

    private static Vector2 Centre(Button b) => b.GameObject.RectTransform is { } rt ? rt.CanvasRect().Center : Vector2.Zero;

    private void SetFocus(PopupBase? popup, Button? button)
    {
        if (focused?.TargetGraphic is Image old) (old.OutlineWidth, old.OutlineColor) = focusedLook;
        (focusIn, focused) = (popup, button);
        if (button is null) return;
        if (button.TargetGraphic is Image img)
        {
            focusedLook = (img.OutlineWidth, img.OutlineColor);
            img.OutlineWidth = 7;
            img.OutlineColor = focusColor;
        }
        Log.Debug("Popup focus on " + button.GameObject.Name);
    }
}
