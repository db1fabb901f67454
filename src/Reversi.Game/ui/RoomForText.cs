using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// A popup card that grows for its text: where a small window draws the text larger than
/// designed and it needs more lines than its box holds, the card and the box grow by the
/// difference, downwards from the text's top, so the text stays clear of the title and buttons.
/// </summary>
public sealed class RoomForText : Behaviour
{
    public Text? text;
    public RectTransform? card;

    private float cardHeight, boxHeight;
    private Vector2 boxPosition;
    private bool measured;
    private (float Scale, float Least, string Value, bool Measured) fittedTo;

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        if (text?.Transform is not RectTransform box || card?.Parent is not { } holder) return;
        if (!measured) (cardHeight, boxHeight, boxPosition, measured) = (card.SizeDelta.Y, box.SizeDelta.Y, box.AnchoredPosition, true);
        // The scale above the card, not the card's own: it grows from nothing as the popup opens.
        float ppu = TextFit.PixelsPerUnit(holder);
        var state = (ppu, Scene.Platform.MinTextPixels, text.Value, Scene.Platform.MeasureText is not null);
        if (state == fittedTo) return;
        fittedTo = state;
        float need = TextFit.Height(Scene, text.Value, TextFit.DrawnSize(Scene, text.FontSize, ppu), box.RectWidth);
        float extra = MathF.Max(0, need - boxHeight);
        card.SizeDelta = card.SizeDelta with { Y = cardHeight + extra };
        box.SizeDelta = box.SizeDelta with { Y = boxHeight + extra };
        box.AnchoredPosition = boxPosition - new Vector2(0, extra / 2);
    }

    public static Text Add(Text text, RectTransform card)
    {
        var room = text.GameObject.AddComponent<RoomForText>();
        (room.text, room.card) = (text, card);
        return text;
    }
}
