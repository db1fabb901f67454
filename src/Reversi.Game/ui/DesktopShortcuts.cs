using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The desktop's usual shortcuts, each doing exactly what its button does: Ctrl+Z the undo
/// button, G the advice button, Ctrl+N the new-game button (with its question), Enter (or the
/// pad's South, which has no stone to place then) the Result button of a finished game; Ctrl+Q quits as a held Escape does (the game in progress is kept for the next
/// run), and F1 opens How to play, from the menu or over a game, and goes back from it. On the
/// board Backspace goes back as it does everywhere: it presses the menu button, which asks first.
/// </summary>
public sealed class DesktopShortcuts : Behaviour
{
    public const string Document = """
    {
      "name": "DesktopShortcuts",
      "maps": [
        {
          "name": "Shortcuts",
          "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a01",
          "actions": [
            { "name": "Undo", "type": "Button", "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a10" },
            { "name": "NewGame", "type": "Button", "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a11" },
            { "name": "Quit", "type": "Button", "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a12" },
            { "name": "Help", "type": "Button", "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a13" },
            { "name": "Result", "type": "Button", "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a14" },
            { "name": "Menu", "type": "Button", "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a15" },
            { "name": "Advice", "type": "Button", "id": "8d7c1a52-3f0e-4b61-9a27-5c0d6e1f2a16" }
          ],
          "bindings": [
            { "name": "LeftCtrlZ", "path": "OneModifier", "action": "Undo", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/leftCtrl", "action": "Undo", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/z", "action": "Undo", "isPartOfComposite": true },
            { "name": "RightCtrlZ", "path": "OneModifier", "action": "Undo", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/rightCtrl", "action": "Undo", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/z", "action": "Undo", "isPartOfComposite": true },
            { "name": "LeftCtrlN", "path": "OneModifier", "action": "NewGame", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/leftCtrl", "action": "NewGame", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/n", "action": "NewGame", "isPartOfComposite": true },
            { "name": "RightCtrlN", "path": "OneModifier", "action": "NewGame", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/rightCtrl", "action": "NewGame", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/n", "action": "NewGame", "isPartOfComposite": true },
            { "name": "LeftCtrlQ", "path": "OneModifier", "action": "Quit", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/leftCtrl", "action": "Quit", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/q", "action": "Quit", "isPartOfComposite": true },
            { "name": "RightCtrlQ", "path": "OneModifier", "action": "Quit", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/rightCtrl", "action": "Quit", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/q", "action": "Quit", "isPartOfComposite": true },
            { "path": "<Keyboard>/f1", "action": "Help" },
            { "path": "<Keyboard>/enter", "action": "Result" },
            { "path": "<Gamepad>/buttonSouth", "action": "Result" },
            { "path": "<Keyboard>/g", "action": "Advice" },
            { "path": "<Keyboard>/backspace", "action": "Menu" }
          ]
        }
      ]
    }
    """;

    public UIScreenController? screens;
    public Button? undoButton;
    public Button? resetButton;
    public Button? adviceButton;

    /// <summary>Says why the advice button is dimmed: the key has no pointer to rest on it.</summary>
    public AdviceReason? adviceReason;
    public Button? resultButton;
    public Button? menuButton;
    public UI_Menu? settings;

    /// <summary>The How to play page's way back (to the menu, or to the game it was opened over).</summary>
    public Button? helpBack;

    public HowToPlayPage? helpPage;

    private InputActionAsset? asset;

    protected override void Awake()
    {
        asset = InputActionAsset.FromJson(Document, Scene.Log, Scene.Input);
        var map = asset.FindActionMap("Shortcuts", throwIfNotFound: true)!;
        var onBoard = new Func<bool>(() => Scene.Input.Focus.IsFree && Screen == UIScreenController.GameScreenId && settings?.canvasGroup is not { Alpha: > 0 });
        map.SetGate(() => Scene.Input.Focus.IsFree && screens is not { isAnimating: true });
        var undo = map.FindAction("Undo", throwIfNotFound: true)!;
        undo.Gate = onBoard;
        undo.Performed += _ => Press(undoButton);
        var newGame = map.FindAction("NewGame", throwIfNotFound: true)!;
        newGame.Gate = onBoard;
        newGame.Performed += _ => Press(resetButton);
        var result = map.FindAction("Result", throwIfNotFound: true)!;
        result.Gate = onBoard;
        result.Performed += _ => Press(resultButton);
        var advice = map.FindAction("Advice", throwIfNotFound: true)!;
        advice.Gate = onBoard;
        advice.Performed += _ => Advise();
        var menu = map.FindAction("Menu", throwIfNotFound: true)!;
        menu.Gate = onBoard;
        menu.Performed += _ => Press(menuButton);
        // Quitting works wherever the player is, as the held Escape does.
        var quit = map.FindAction("Quit", throwIfNotFound: true)!;
        quit.Gate = null;
        quit.Performed += _ => Scene.Platform.Quit();
        map.FindAction("Help", throwIfNotFound: true)!.Performed += _ => Help();
    }

    protected override void Start() => screens ??= FindObjectOfType<UIScreenController>(includeInactive: true);

    protected override void OnEnable() => asset?.Enable();

    protected override void OnDisable() => asset?.Disable();

    protected override void OnDestroy() => asset?.Dispose();

    private string Screen => screens?.CurrentScreenId ?? "";

    private void Help()
    {
        if (screens is null) return;
        switch (Screen)
        {
            case UIScreenController.MainScreenId:
                screens.Show(UIScreenController.SectionsScreenId);
                break;
            case UIScreenController.SectionsScreenId:
                Press(helpBack);
                break;
            case UIScreenController.GameScreenId when settings?.canvasGroup is not { Alpha: > 0 }:
                helpPage?.OpenOverGame();
                break;
        }
    }

    private void Advise()
    {
        if (adviceButton is { IsActiveAndEnabled: true } && !adviceButton.IsInteractable()) adviceReason?.SayWhy();
        else Press(adviceButton);
    }

    private static void Press(Button? button)
    {
        if (button is not null && button.IsActiveAndEnabled && button.IsInteractable()) button.OnClick.Invoke();
    }
}
