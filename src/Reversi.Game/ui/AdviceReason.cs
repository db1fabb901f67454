using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Says why the advice button is dimmed when the pointer comes to rest on it: the teacher is the
/// opponent (Sensei, Master), or his network is not there.
/// </summary>
public sealed class AdviceReason : Behaviour
{
    public Button? button;
    public ChessAI? opponent;
    public ONNX_predictor? predictor;
    public ScreenNote? note;

    private bool wasHovered;
    private System.Numerics.Vector2 lastPointer = new(float.NaN);

    /// <summary>The key of the reason the button is dimmed now, or null while it can be pressed.</summary>
    public string? Reason =>
        button is null || button.IsInteractable() ? null
        : opponent?.difficulty is DifficultyAI.Sensei or DifficultyAI.Master ? "advice.reason.opponent"
        : predictor is { IsReady: false } ? "game.unavailable"
        : null;

    /// <summary>Shows the reason the button is dimmed, if it has one (the advice key asks for it).</summary>
    public void SayWhy()
    {
        if (Reason is { } key) note?.Show(key);
    }

    // The host marks only buttons that can be pressed as hovered: the pointer is looked up here,
    // and only while the button is dimmed and the pointer has moved.
    protected override void LateUpdate()
    {
        if (button is null || Reason is not { } key)
        {
            wasHovered = false;
            return;
        }
        var p = Scene.Input.Mouse.Position;
        if (p == lastPointer) return;
        lastPointer = p;
        var (_, target) = Scene.Events.HitTest(p);
        bool hovered = false;
        for (var t = target?.Transform; t is not null && !hovered; t = t.Parent) hovered = t == button.Transform;
        if (hovered && !wasHovered) note?.Show(key);
        wasHovered = hovered;
    }
}
