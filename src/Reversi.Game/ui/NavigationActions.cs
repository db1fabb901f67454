using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The keys of the screens and popups, each named once: a direction, Submit, Cancel and the
/// number shortcuts of a page, parsed from one document for each holder, beside the game's own
/// maps in <see cref="ReversiInputActions"/>.
/// </summary>
public sealed class NavigationActions : IDisposable
{
    public const string Document = """
    {
      "name": "NavigationActions",
      "maps": [
        {
          "name": "UserInterface",
          "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a01",
          "actions": [
            { "name": "Up", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a10" },
            { "name": "Down", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a11" },
            { "name": "Left", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a12" },
            { "name": "Right", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a13" },
            { "name": "Submit", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a14" },
            { "name": "Cancel", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a15" },
            { "name": "Shortcut1", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a21" },
            { "name": "Shortcut2", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a22" },
            { "name": "Shortcut3", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a23" },
            { "name": "Shortcut4", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a24" },
            { "name": "Shortcut5", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a25" },
            { "name": "Shortcut6", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a26" },
            { "name": "Shortcut7", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a27" },
            { "name": "Shortcut8", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a28" },
            { "name": "Shortcut9", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a29" },
            { "name": "ToggleSound", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a30" },
            { "name": "CopyRecord", "type": "Button", "id": "5b0c0f3e-6a55-4a3e-9d64-2f1f0b6f0a31" }
          ],
          "bindings": [
            { "path": "<Keyboard>/upArrow", "action": "Up" },
            { "path": "<Keyboard>/w", "action": "Up" },
            { "path": "<Gamepad>/dpad/up", "action": "Up" },
            { "path": "<Gamepad>/leftStick/up", "action": "Up" },
            { "path": "<Keyboard>/downArrow", "action": "Down" },
            { "path": "<Keyboard>/s", "action": "Down" },
            { "path": "<Gamepad>/dpad/down", "action": "Down" },
            { "path": "<Gamepad>/leftStick/down", "action": "Down" },
            { "path": "<Keyboard>/leftArrow", "action": "Left" },
            { "path": "<Keyboard>/a", "action": "Left" },
            { "path": "<Gamepad>/dpad/left", "action": "Left" },
            { "path": "<Gamepad>/leftStick/left", "action": "Left" },
            { "path": "<Gamepad>/leftShoulder", "action": "Left" },
            { "path": "<Keyboard>/rightArrow", "action": "Right" },
            { "path": "<Keyboard>/d", "action": "Right" },
            { "path": "<Gamepad>/dpad/right", "action": "Right" },
            { "path": "<Gamepad>/leftStick/right", "action": "Right" },
            { "path": "<Gamepad>/rightShoulder", "action": "Right" },
            { "path": "<Keyboard>/enter", "action": "Submit" },
            { "path": "<Keyboard>/space", "action": "Submit" },
            { "path": "<Gamepad>/buttonSouth", "action": "Submit" },
            { "path": "<Keyboard>/escape", "action": "Cancel" },
            { "path": "<Keyboard>/backspace", "action": "Cancel" },
            { "path": "<Gamepad>/buttonEast", "action": "Cancel" },
            { "path": "<Keyboard>/1", "action": "Shortcut1" },
            { "path": "<Keyboard>/2", "action": "Shortcut2" },
            { "path": "<Keyboard>/3", "action": "Shortcut3" },
            { "path": "<Keyboard>/4", "action": "Shortcut4" },
            { "path": "<Keyboard>/5", "action": "Shortcut5" },
            { "path": "<Keyboard>/6", "action": "Shortcut6" },
            { "path": "<Keyboard>/7", "action": "Shortcut7" },
            { "path": "<Keyboard>/8", "action": "Shortcut8" },
            { "path": "<Keyboard>/9", "action": "Shortcut9" },
            { "path": "<Keyboard>/m", "action": "ToggleSound" },
            { "name": "LeftCtrlC", "path": "OneModifier", "action": "CopyRecord", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/leftCtrl", "action": "CopyRecord", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/c", "action": "CopyRecord", "isPartOfComposite": true },
            { "name": "RightCtrlC", "path": "OneModifier", "action": "CopyRecord", "isComposite": true },
            { "name": "modifier", "path": "<Keyboard>/rightCtrl", "action": "CopyRecord", "isPartOfComposite": true },
            { "name": "binding", "path": "<Keyboard>/c", "action": "CopyRecord", "isPartOfComposite": true }
          ]
        }
      ]
    }
    """;

    /// <summary>The scene's actions: they read its input and report unknown control paths to its log.</summary>
    public NavigationActions(Scene scene)
        : this(scene.Log, scene.Input)
    {
    }

    /// <summary>Parses its own copy of the document; unknown control paths are reported to <paramref name="log"/>.</summary>
    public NavigationActions(Log? log = null, InputSystem? input = null)
    {
        asset = InputActionAsset.FromJson(Document, log, input);
        Map = asset.FindActionMap("UserInterface", throwIfNotFound: true)!;
        Up = Map.FindAction("Up", throwIfNotFound: true)!;
        Down = Map.FindAction("Down", throwIfNotFound: true)!;
        Left = Map.FindAction("Left", throwIfNotFound: true)!;
        Right = Map.FindAction("Right", throwIfNotFound: true)!;
        Submit = Map.FindAction("Submit", throwIfNotFound: true)!;
        Cancel = Map.FindAction("Cancel", throwIfNotFound: true)!;
        ToggleSound = Map.FindAction("ToggleSound", throwIfNotFound: true)!;
        CopyRecord = Map.FindAction("CopyRecord", throwIfNotFound: true)!;
        Shortcuts = Enumerable.Range(1, 9).Select(i => Map.FindAction("Shortcut" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), throwIfNotFound: true)!).ToArray();
        // A held direction walks through a list as a held arrow does in any desktop list.
        foreach (var a in new[] { Up, Down, Left, Right }) a.Repeat = InputRepeat.Standard;
    }

    public InputActionAsset asset { get; }
    public InputActionMap Map { get; }
    public InputAction Up { get; }
    public InputAction Down { get; }
    public InputAction Left { get; }
    public InputAction Right { get; }
    public InputAction Submit { get; }
    public InputAction Cancel { get; }

    /// <summary>M: sound on or off, wherever the player is.</summary>
    public InputAction ToggleSound { get; }

    /// <summary>Ctrl+C: the game record as one line to the clipboard.</summary>
    public InputAction CopyRecord { get; }

    /// <summary>The number keys 1 to 9, in order.</summary>
    public IReadOnlyList<InputAction> Shortcuts { get; }

    /// <summary>The map acts only while <paramref name="gate"/> holds (see <see cref="InputAction.Gate"/>).</summary>
    public void SetGate(Func<bool>? gate) => Map.SetGate(gate);

    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public void Dispose() => asset.Dispose();
}
