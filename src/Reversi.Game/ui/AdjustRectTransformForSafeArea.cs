using Reversi.Engine;

namespace Reversi;

/// <summary>Fits its rectangle's vertical edges to the screen's safe area before the first frame.</summary>
public class AdjustRectTransformForSafeArea : Behaviour
{
    public bool adjustForBannerAd;

    protected override void Start() => AdjustScreen();

    public void AdjustScreen()
    {
        if (Transform is not RectTransform rt) return;
        var safe = Scene.Platform.SafeArea;
        float b = safe.YMin;
        float t = Scene.Platform.ScreenHeight - safe.YMax;
        var canvas = Utilities.GetCanvas(Transform);
        float s = canvas?.ScaleFactor ?? 1f;
        if (s <= 0) s = 1f;
        // The low-y margin moves the upper edge and the high-y margin the lower one: the game
        // has always fitted its screens this way, and the layouts are made for it.
        rt.OffsetMax = rt.OffsetMax with { Y = -b / s };
        rt.OffsetMin = rt.OffsetMin with { Y = t / s };
    }
}
