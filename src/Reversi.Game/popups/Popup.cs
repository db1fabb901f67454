namespace Reversi;

/// <summary>
/// The plain popup the scene can bind to any pair of buttons: it fades its background in from
/// nothing, grows in X and Y only, and fades the background out completely when it closes.
/// </summary>
public sealed class Popup : PopupBase
{
    /// <summary>Set in the scene; nothing here reads it.</summary>
    public bool isGameOverPopup;

    /// <summary>Set in the scene; nothing here reads it.</summary>
    public bool isGameOver;

    protected override bool ShowFadesBackground => true;
    protected override bool ShowGrowsZ => false;
    protected override float HideBackgroundAlpha => 0f;
    protected override bool HideResetsScale => true;

    public void Show()
    {
        if (isShowing) return;
        Activate();
        Grow();
    }
}
