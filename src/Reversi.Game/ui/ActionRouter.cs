using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Hands the performed Gameplay actions to the board controller and ToggleMenu to the settings
/// panel, through a wrapper of its own that is enabled while this component is. Its maps act
/// only on the game screen and while no popup holds the keys.
/// </summary>
public sealed class ActionRouter : Behaviour, IGameplayActions, IUserInterfaceActions
{
    private const string TouchPress = "<Touchscreen>/Press";

    public Chessboard? chessboard;
    public UI_Menu? menu;

    /// <summary>The screens, when the scene has them: the game's actions count only on the game screen.</summary>
    public UIScreenController? screens;

    /// <summary>The game screen's undo button: the Undo action presses it, so a key undoes exactly as a click does.</summary>
    public Button? undoButton;

    public ReversiInputActions? inputs;

    protected override void Awake()
    {
        inputs = new ReversiInputActions(Scene);
        inputs.Gameplay.SetCallbacks(this);
        inputs.UserInterface.SetCallbacks(this);
        // A question on screen (or an ad) holds the game's keys until it is answered; over the
        // result a held Restart still starts a game, and quitting works everywhere.
        inputs.Gameplay.Get().SetGate(() => OnGameScreen && Scene.Input.Focus.IsFree && !SettingsShown);
        inputs.UserInterface.Get().SetGate(() => OnGameScreen && Scene.Input.Focus.IsFree);
        inputs.Gameplay.Restart.Gate = () => OnGameScreen && !PopupBase.HoldsTheGame(Scene) && !SettingsShown;
        inputs.Gameplay.Quit.Gate = null;
        inputs.Gameplay.Move.Repeat = InputRepeat.Standard;
    }

    protected override void Start() => screens ??= FindObjectOfType<UIScreenController>(includeInactive: true);

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    /// <summary>The direction steers the board cursor, one square per press and again while held.</summary>
    public void OnMove(InputCallbackContext context)
    {
        if (context.Performed) chessboard?.MoveCursor(context.ReadValue<System.Numerics.Vector2>(), context.IsRepeat);
        else if (context.Canceled) chessboard?.MoveCursor(System.Numerics.Vector2.Zero, false);
    }

    public void OnPlace(InputCallbackContext context)
    {
        if (!context.Performed || chessboard is null) return;
        // A tap that lands on a widget or a marker belongs to that; only a tap on nothing plays the selector's square.
        if (context.Control == TouchPress)
        {
            if (!PointerIsOverSomething()) chessboard.Place_performed(context);
            return;
        }
        // Keys and pad play the cursor's square.
        chessboard.PlaceAtCursor();
    }

    public void OnUndo(InputCallbackContext context)
    {
        if (!context.Performed) return;
        if (undoButton is null) chessboard?.Undo_performed(context);
        else if (undoButton.IsActiveAndEnabled && undoButton.IsInteractable()) undoButton.OnClick.Invoke();
    }

    public void OnHint(InputCallbackContext context)
    {
        if (context.Performed) chessboard?.Hint_performed(context);
    }

    public void OnRestart(InputCallbackContext context)
    {
        if (context.Performed) chessboard?.Restart_performed(context);
    }

    public void OnQuit(InputCallbackContext context)
    {
        if (context.Performed) chessboard?.Quit_performed(context);
    }

    public void OnToggleMenu(InputCallbackContext context)
    {
        if (context.Performed) menu?.ToggleMenu_performed(context);
    }

    // A held R on the menu must not start a game behind it.
    private bool OnGameScreen => screens is null || screens.CurrentScreenId == UIScreenController.GameScreenId;

    // The settings panel covers the board while shown: the board's keys wait until Tab closes it.
    private bool SettingsShown => menu?.canvasGroup is { Alpha: > 0 };

    private bool PointerIsOverSomething()
    {
        if (Scene.Events.ExpandedDropdown is not null) return true; // the open list takes the press
        if (Scene.Input.Touchscreen.PrimaryTouch is not { } touch) return false;
        var (_, target) = Scene.Events.HitTest(touch.Position);
        return target is not null;
    }
}
