using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Hands the performed Gameplay actions to the board controller and ToggleMenu to the settings
/// panel, through a wrapper of its own that is enabled while this component is.
/// </summary>
public sealed class ActionRouter : Behaviour, IGameplayActions, IUserInterfaceActions
{
    private const string TouchPress = "<Touchscreen>/Press";

    public Chessboard? chessboard;
    public UI_Menu? menu;

    /// <summary>The screens, when the scene has them: the game's actions count only on the game screen.</summary>
    public UIScreenController? screens;

    public ReversiInputActions? inputs;

    protected override void Awake()
    {
        inputs = new ReversiInputActions();
        inputs.Gameplay.SetCallbacks(this);
        inputs.UserInterface.SetCallbacks(this);
    }

    protected override void Start() => screens ??= FindObjectOfType<UIScreenController>(includeInactive: true);

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy() => inputs?.Dispose();

    // Nothing reads the direction.
    public void OnMove(InputCallbackContext context) { }

    public void OnPlace(InputCallbackContext context)
    {
        if (!context.Performed || chessboard is null || !OnGameScreen) return;
        // A tap that lands on a widget or a marker belongs to that; only a tap on nothing plays the selector's square.
        if (context.Control == TouchPress && PointerIsOverSomething()) return;
        chessboard.Place_performed(context);
    }

    public void OnUndo(InputCallbackContext context)
    {
        if (context.Performed && OnGameScreen) chessboard?.Undo_performed(context);
    }

    public void OnHint(InputCallbackContext context)
    {
        if (context.Performed && OnGameScreen) chessboard?.Hint_performed(context);
    }

    public void OnRestart(InputCallbackContext context)
    {
        if (context.Performed && OnGameScreen) chessboard?.Restart_performed(context);
    }

    public void OnQuit(InputCallbackContext context)
    {
        if (context.Performed) chessboard?.Quit_performed(context);
    }

    public void OnToggleMenu(InputCallbackContext context)
    {
        if (context.Performed && OnGameScreen) menu?.ToggleMenu_performed(context);
    }

    // A held R on the menu must not start a game behind it; quitting works everywhere.
    // A question on screen (or an ad) holds the game's keys until it is answered.
    private bool OnGameScreen => (screens is null || screens.CurrentScreenId == UIScreenController.GameScreenId) && !PopupBase.HoldsTheGame(Scene);

    private bool PointerIsOverSomething()
    {
        if (Scene.Events.ExpandedDropdown is not null) return true; // the open list takes the press
        if (Scene.Input.Touchscreen.PrimaryTouch is not { } touch) return false;
        var (_, target) = Scene.Events.HitTest(touch.Position);
        return target is not null;
    }
}
