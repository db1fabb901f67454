using System.Numerics;

namespace Reversi;

/// <summary>The scene's shared sizes, in units of the 1080 x 1920 portrait reference.</summary>
public static class Metrics
{
    public static readonly Vector2 Reference = new(1080, 1920);

    /// <summary>Width of the cards: popups, the settings panel and the house ad.</summary>
    public const float CardWidth = 920;
    public const float CardOutline = 3;

    /// <summary>A popup's pill buttons.</summary>
    public const float PillHeight = 124;
    public const float PillWidth = 380;

    /// <summary>The round buttons under the board and the height of their centres.</summary>
    public const float RoundButton = 150;
    public const float ButtonRowY = 170;

    public const float TitleFont = 60;
    public const float BodyFont = 44;
    public const float ButtonFont = 46;
    public const float CaptionFont = 34;
}
