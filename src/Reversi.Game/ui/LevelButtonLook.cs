using Reversi.Engine;

namespace Reversi;

/// <summary>Shows a level button's enabled or locked look whenever its interactability changes.</summary>
public sealed class LevelButtonLook : Behaviour
{
    public UIScreenButton? screenButton;
    public Button? button;
    private bool? shown;

    protected override void LateUpdate()
    {
        if (screenButton is null || button is null || shown == button.Interactable) return;
        shown = button.Interactable;
        screenButton.EnableDisable(button.Interactable);
    }
}
