using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The ad badge at the left end of a popup's pill. The least font can make its word wider than the
/// badge, or the caption too long for the rest of the pill: then the badge stands aside and the
/// caption, which names the ad itself, has the whole pill.
/// </summary>
public sealed class AdBadgeRoom : Behaviour
{
    public GameObject? badge;
    public Text? badgeText;
    public Text? caption;
    /// <summary>Where the scale is the window's, not the popup's opening one.</summary>
    public Transform? holder;
    public float captionInset;

    private (float Scale, float Least, string Badge, string Caption, bool Measured) fittedTo;

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        if (badge?.Transform is not RectTransform box || badgeText is null || caption?.Transform is not RectTransform captionBox
            || captionBox.Parent is not RectTransform pill || holder is null) return;
        float ppu = TextFit.PixelsPerUnit(holder);
        var state = (ppu, Scene.Platform.MinTextPixels, badgeText.Value, caption.Value, Scene.Platform.MeasureText is not null);
        if (state == fittedTo) return;
        fittedTo = state;
        float badgeWord = TextFit.Width(Scene, badgeText.Value, TextFit.DrawnSize(Scene, badgeText.FontSize, ppu));
        float captionLine = TextFit.Width(Scene, caption.Value, TextFit.DrawnSize(Scene, caption.FontSize, ppu));
        bool room = badgeWord <= box.RectWidth * 0.9f && captionLine <= pill.RectWidth - captionInset;
        badge.SetActive(room);
        captionBox.OffsetMin = new Vector2(room ? captionInset : 0, 0);
    }
}
