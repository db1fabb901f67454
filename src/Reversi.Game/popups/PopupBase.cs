using Reversi.Engine;

namespace Reversi;

/// <summary>
/// What every popup shares: a dimming background and a container that grows out of nothing
/// on opening and shrinks back on closing, then the popup's object is switched off. The plain
/// <see cref="Popup"/> and the purpose-made popups differ in a few steps; each class states its
/// own through the four properties below, so no popup inherits another's behaviour by accident.
/// </summary>
public abstract class PopupBase : Behaviour
{
    public float backgroundAlpha = 0.9f;
    public float animationDuration = 10f;
    public Image? background;
    public RectTransform? uiContainer;

    /// <summary>True from the start of an opening until the start of a closing.</summary>
    public bool isShowing;

    /// <summary>The opening fades the background in from alpha 0 (only the plain popup).</summary>
    protected virtual bool ShowFadesBackground => false;

    /// <summary>The opening also grows the Z scale (the purpose-made popups).</summary>
    protected virtual bool ShowGrowsZ => true;

    /// <summary>The alpha the background eases to while closing.</summary>
    protected virtual float HideBackgroundAlpha => 0.7f;

    /// <summary>The closing first puts the container at scale (1, 1, 1).</summary>
    protected abstract bool HideResetsScale { get; }

    /// <summary>
    /// Whether a popup that asks a question, or the house ad, is on screen: the game's own keys
    /// then wait. The game-over popup does not hold them, so a held Restart still starts a game.
    /// </summary>
    public static bool HoldsTheGame(Scene scene) => scene.Input.Focus.FrameTop is { } holder && holder is not GameOverPopup;

    /// <summary>Plays sound n of the scene's sound object.</summary>
    protected void PlaySound(int n) => Sound.Play(Scene, n);

    protected void SendEvent(string text) => Scene.Services.Analytics.LogEvent(text);

    /// <summary>Activates the popup and marks it open; the caller then grows it with <see cref="Grow"/>.</summary>
    protected void Activate()
    {
        GameObject.SetActive(true);
        isShowing = true;
        // The popup opened last holds the keys until it closes.
        Scene.Input.Focus.Take(this);
    }

    /// <summary>Starts the opening animations from scale (0, 0, 0).</summary>
    protected void Grow()
    {
        if (ShowFadesBackground && background is not null)
        {
            var c = background.Color;
            var clear = c with { A = 0 };
            background.Color = clear;
            Tweens.Color(background, clear, c with { A = backgroundAlpha }, animationDuration);
        }
        if (uiContainer is null) return;
        uiContainer.LocalScale = System.Numerics.Vector3.Zero;
        uiContainer.ScaleAnimates = true;
        Tweens.ScaleX(uiContainer, 0, 1, animationDuration);
        Tweens.ScaleY(uiContainer, 0, 1, animationDuration);
        if (ShowGrowsZ) Tweens.ScaleZ(uiContainer, 0, 1, animationDuration);
    }

    /// <summary>Closes the popup: the object stays active until the shrinking has run to its end.</summary>
    public virtual void Hide()
    {
        if (!isShowing) return;
        isShowing = false;
        Scene.Input.Focus.Release(this);
        if (background is not null)
        {
            var c = background.Color;
            var from = c with { A = backgroundAlpha };
            background.Color = from;
            Tweens.Color(background, from, c with { A = HideBackgroundAlpha }, animationDuration);
        }
        if (uiContainer is null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (HideResetsScale) uiContainer.LocalScale = System.Numerics.Vector3.One;
        uiContainer.ScaleAnimates = true;
        Tweens.ScaleX(uiContainer, 1, 0, animationDuration);
        Tweens.ScaleY(uiContainer, 1, 0, animationDuration).OnComplete(OnHideFinished);
    }

    /// <summary>The finish step of the closing: the animated object is not needed.</summary>
    protected void OnHideFinished(GameObject animated) => GameObject.SetActive(false);
}
