using System.Collections;
using Reversi.Engine;

namespace Reversi;

/// <summary>Receives every phase of the Gameplay actions once registered with <see cref="GameplayActions.SetCallbacks"/>.</summary>
public interface IGameplayActions
{
    void OnMove(InputCallbackContext context);
    void OnPlace(InputCallbackContext context);
    void OnUndo(InputCallbackContext context);
    void OnHint(InputCallbackContext context);
    void OnRestart(InputCallbackContext context);
    void OnQuit(InputCallbackContext context);
}

/// <summary>Receives every phase of the UserInterface actions.</summary>
public interface IUserInterfaceActions
{
    void OnToggleMenu(InputCallbackContext context);
}

/// <summary>
/// The game's input actions: the "Gameplay" and "UserInterface" maps parsed from one document
/// each time a wrapper is made, so every holder has copies of its own.
/// </summary>
public sealed class ReversiInputActions : IEnumerable<InputAction>, IDisposable
{
    /// <summary>The action document, in the engine's JSON form.</summary>
    public const string Document = """
    {
      "name": "ReversiInputActions",
      "maps": [
        {
          "name": "Gameplay",
          "id": "70ed8ade-5199-44c7-89e2-7c5e7668bdaf",
          "actions": [
            { "name": "Move", "type": "Value", "id": "f9461834-64a3-488b-aab4-78665279c456", "expectedControlType": "Vector2", "processors": "", "interactions": "Press", "initialStateCheck": true },
            { "name": "Place", "type": "Button", "id": "e61ea9fe-f263-406b-9748-c4ce41c1df19", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false },
            { "name": "Undo", "type": "Button", "id": "b47717a1-9228-4181-b67e-679b5e17130b", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Hint", "type": "Button", "id": "59ec12a8-b2fc-4457-b03a-18a1aba6a55a", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Restart", "type": "Button", "id": "2f6ededa-82c5-4dd1-b8f5-df6fac8b72d6", "expectedControlType": "Button", "processors": "", "interactions": "Hold(duration=1)", "initialStateCheck": false },
            { "name": "Quit", "type": "Button", "id": "a210e88a-9dc2-453a-a299-a7193cc4df17", "expectedControlType": "Button", "processors": "", "interactions": "Hold(duration=1)", "initialStateCheck": false }
          ],
          "bindings": [
            { "name": "WASD", "id": "979453d4-6730-43c1-96f2-31878b0d9c31", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": true, "isPartOfComposite": false },
            { "name": "up", "id": "afb78c0d-4ae1-4fe0-800c-13c3454525ba", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "1fbefe2a-79b3-41e0-9c5d-e84dab994418", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "87b45444-ced1-454b-96a6-eccb4c02bb1a", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "0f136f16-e89c-4e1c-917a-bf143275bd77", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "UDLR", "id": "8d1f86fa-08eb-4a5b-9469-347eb62e3a6a", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": true, "isPartOfComposite": false },
            { "name": "up", "id": "bc358732-cab9-4efd-8ff8-b149e74f03b5", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "80840611-2397-445b-bbe2-ee26c7df940a", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "c142d1ee-4c12-458f-acbd-a7bb76d851f8", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "8a65b2b0-6461-41d9-adf2-902590f12d13", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
            { "name": "", "id": "c9fbdeff-f586-43c1-80f4-732ee90e1b73", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "957d0c11-cc52-47aa-b730-063e835f1c2b", "path": "<Gamepad>/dpad", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "64fdf9fa-77b9-41d4-a3df-50b47054ae9f", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "", "action": "Place", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "086cbe17-91af-46ac-8c21-150b0457d8ef", "path": "<Keyboard>/enter", "interactions": "", "processors": "", "groups": "", "action": "Place", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "6fe82b0b-f2e6-460c-afc4-00a131412997", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "", "action": "Place", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "709964e0-b404-4db3-b7ca-96fc279ab1f5", "path": "<Touchscreen>/Press", "interactions": "", "processors": "", "groups": "", "action": "Place", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "d1824a06-04f9-46ed-85cb-bbdb4ca195bf", "path": "<Keyboard>/t", "interactions": "", "processors": "", "groups": "", "action": "Undo", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "d4ea9c0a-c8d5-4ee8-898a-7f582b0417b8", "path": "<Gamepad>/buttonEast", "interactions": "", "processors": "", "groups": "", "action": "Undo", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "7850f068-0809-433e-945b-dd276e7e211f", "path": "<Keyboard>/h", "interactions": "", "processors": "", "groups": "", "action": "Hint", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "34f14b57-a71b-4935-9893-0101ebe83bc8", "path": "<Gamepad>/buttonWest", "interactions": "", "processors": "", "groups": "", "action": "Hint", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "ef476ca8-7eae-40c0-b794-fe65203d0e6e", "path": "<Keyboard>/r", "interactions": "", "processors": "", "groups": "", "action": "Restart", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "0f00f856-8248-4ef0-98a5-0c76806ea473", "path": "<Gamepad>/buttonNorth", "interactions": "", "processors": "", "groups": "", "action": "Restart", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "88a4070f-03ab-498e-b5f4-1b5be2c1a811", "path": "<Keyboard>/escape", "interactions": "", "processors": "", "groups": "", "action": "Quit", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "f40f8efb-fc27-4262-aeef-5b7976873ad0", "path": "<Gamepad>/start", "interactions": "Hold(duration=1)", "processors": "", "groups": "", "action": "Quit", "isComposite": false, "isPartOfComposite": false }
          ]
        },
        {
          "name": "UserInterface",
          "id": "129ce10d-88f2-48ee-a198-e3168a7b4c9a",
          "actions": [
            { "name": "ToggleMenu", "type": "Button", "id": "f0c6793b-9742-4fb2-b60c-3d97dfccbad0", "expectedControlType": "Button", "processors": "", "interactions": "Press", "initialStateCheck": false }
          ],
          "bindings": [
            { "name": "", "id": "1757280b-6084-4afe-8d8e-de5cebfd7aa7", "path": "<Keyboard>/tab", "interactions": "", "processors": "", "groups": "", "action": "ToggleMenu", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "c052ba08-1ef6-4afc-ab16-4acdb5dc92aa", "path": "<Gamepad>/select", "interactions": "", "processors": "", "groups": "", "action": "ToggleMenu", "isComposite": false, "isPartOfComposite": false }
          ]
        }
      ],
      "controlSchemes": []
    }
    """;

    // Gameplay
    internal readonly InputActionMap m_Gameplay;
    internal IGameplayActions? m_GameplayActionsCallbackInterface;
    internal readonly InputAction m_Gameplay_Move;
    internal readonly InputAction m_Gameplay_Place;
    internal readonly InputAction m_Gameplay_Undo;
    internal readonly InputAction m_Gameplay_Hint;
    internal readonly InputAction m_Gameplay_Restart;
    internal readonly InputAction m_Gameplay_Quit;

    // UserInterface
    internal readonly InputActionMap m_UserInterface;
    internal IUserInterfaceActions? m_UserInterfaceActionsCallbackInterface;
    internal readonly InputAction m_UserInterface_ToggleMenu;

    /// <summary>The scene's actions: they read its input and report unknown control paths to its log.</summary>
    public ReversiInputActions(Scene scene)
        : this(scene.Log, scene.Input)
    {
    }

    /// <summary>Parses its own copy of the document; unknown control paths are reported to <paramref name="log"/>.</summary>
    public ReversiInputActions(Log? log = null, InputSystem? input = null)
    {
        asset = InputActionAsset.FromJson(Document, log, input);
        m_Gameplay = asset.FindActionMap("Gameplay", throwIfNotFound: true)!;
        m_Gameplay_Move = m_Gameplay.FindAction("Move", throwIfNotFound: true)!;
        m_Gameplay_Place = m_Gameplay.FindAction("Place", throwIfNotFound: true)!;
        m_Gameplay_Undo = m_Gameplay.FindAction("Undo", throwIfNotFound: true)!;
        m_Gameplay_Hint = m_Gameplay.FindAction("Hint", throwIfNotFound: true)!;
        m_Gameplay_Restart = m_Gameplay.FindAction("Restart", throwIfNotFound: true)!;
        m_Gameplay_Quit = m_Gameplay.FindAction("Quit", throwIfNotFound: true)!;
        m_UserInterface = asset.FindActionMap("UserInterface", throwIfNotFound: true)!;
        m_UserInterface_ToggleMenu = m_UserInterface.FindAction("ToggleMenu", throwIfNotFound: true)!;
    }

    public InputActionAsset asset { get; }

    public void Dispose() => asset.Dispose();

    public string? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    public IReadOnlyList<string>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<string> controlSchemes => asset.ControlSchemes;

    public IEnumerable<InputBinding> bindings => asset.Bindings;

    public bool Contains(InputAction action) => asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    public GameplayActions Gameplay => new(this);

    public UserInterfaceActions UserInterface => new(this);
}

/// <summary>The "Gameplay" map of one wrapper.</summary>
public readonly struct GameplayActions
{
    private readonly ReversiInputActions m_Wrapper;

    public GameplayActions(ReversiInputActions wrapper) => m_Wrapper = wrapper;

    public InputAction Move => m_Wrapper.m_Gameplay_Move;
    public InputAction Place => m_Wrapper.m_Gameplay_Place;
    public InputAction Undo => m_Wrapper.m_Gameplay_Undo;
    public InputAction Hint => m_Wrapper.m_Gameplay_Hint;
    public InputAction Restart => m_Wrapper.m_Gameplay_Restart;
    public InputAction Quit => m_Wrapper.m_Gameplay_Quit;

    public InputActionMap Get() => m_Wrapper.m_Gameplay;
    public void Enable() => Get().Enable();
    public void Disable() => Get().Disable();
    public bool enabled => Get().Enabled;

    public static implicit operator InputActionMap(GameplayActions set) => set.Get();

    /// <summary>Makes <paramref name="instance"/> the one receiver of all three phases of every action; null leaves none.</summary>
    public void SetCallbacks(IGameplayActions? instance)
    {
        var old = m_Wrapper.m_GameplayActionsCallbackInterface;
        if (old is not null)
        {
            Detach(Move, old.OnMove);
            Detach(Place, old.OnPlace);
            Detach(Undo, old.OnUndo);
            Detach(Hint, old.OnHint);
            Detach(Restart, old.OnRestart);
            Detach(Quit, old.OnQuit);
        }
        m_Wrapper.m_GameplayActionsCallbackInterface = instance;
        if (instance is not null)
        {
            Attach(Move, instance.OnMove);
            Attach(Place, instance.OnPlace);
            Attach(Undo, instance.OnUndo);
            Attach(Hint, instance.OnHint);
            Attach(Restart, instance.OnRestart);
            Attach(Quit, instance.OnQuit);
        }
    }

    internal static void Attach(InputAction action, Action<InputCallbackContext> handler)
    {
        action.Started += handler;
        action.Performed += handler;
        action.Canceled += handler;
    }

    internal static void Detach(InputAction action, Action<InputCallbackContext> handler)
    {
        action.Started -= handler;
        action.Performed -= handler;
        action.Canceled -= handler;
    }
}

/// <summary>The "UserInterface" map of one wrapper.</summary>
public readonly struct UserInterfaceActions
{
    private readonly ReversiInputActions m_Wrapper;

    public UserInterfaceActions(ReversiInputActions wrapper) => m_Wrapper = wrapper;

    public InputAction ToggleMenu => m_Wrapper.m_UserInterface_ToggleMenu;

    public InputActionMap Get() => m_Wrapper.m_UserInterface;
    public void Enable() => Get().Enable();
    public void Disable() => Get().Disable();
    public bool enabled => Get().Enabled;

    public static implicit operator InputActionMap(UserInterfaceActions set) => set.Get();

    /// <summary>Makes <paramref name="instance"/> the one receiver of ToggleMenu; null leaves none.</summary>
    public void SetCallbacks(IUserInterfaceActions? instance)
    {
        var old = m_Wrapper.m_UserInterfaceActionsCallbackInterface;
        if (old is not null) GameplayActions.Detach(ToggleMenu, old.OnToggleMenu);
        m_Wrapper.m_UserInterfaceActionsCallbackInterface = instance;
        if (instance is not null) GameplayActions.Attach(ToggleMenu, instance.OnToggleMenu);
    }
}
