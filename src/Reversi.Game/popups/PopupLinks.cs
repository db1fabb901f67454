using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Gives the popups the screen controller once the whole scene is built: the screens are built
/// after the popups, so the controller does not exist yet when the popups are made.
/// </summary>
public sealed class PopupLinks : Behaviour
{
    public List<PopupBase> popups = new();

    protected override void Awake()
    {
        var controller = Scene.FindObjectOfType<UIScreenController>(includeInactive: true);
        if (controller is null) return;
        foreach (var p in popups)
        {
            switch (p)
            {
                case MattaPopup m: m.UIcontroller ??= controller; break;
                case HintPopup h: h.UIcontroller ??= controller; break;
                case ResetPopup r: r.UIcontroller ??= controller; break;
                case GameOverPopup g: g.UIcontroller ??= controller; break;
                case AdsForGamePopup a: a.UIcontroller ??= controller; break;
                case BackToMenuPopup b: b.UIcontroller ??= controller; break;
            }
        }
    }
}
