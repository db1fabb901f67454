using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Arranges the scene for the window's shape. A tall window keeps the portrait layout on the
/// 1080 x 1920 reference, shown by its width when the window is narrower than 9:16. A wide one
/// gets a canvas at least 1920 x 1080 with the window's own shape: the board at full height on
/// the left, the game screen's widgets in a side panel right beside it (see
/// <see cref="ArrangeWide"/>), and the menu pages kept whole as a column in the middle.
/// Re-laid whenever the shape changes, once no slide is under way.
/// </summary>
public sealed class ScreenLayout : Behaviour
{
    public static readonly Vector2 PortraitReference = new(1080, 1920);
    public static readonly Vector2 LandscapeMinimum = new(1920, 1080);

    public readonly List<Canvas> canvases = new();
    public Camera? camera;
    public UIScreenController? screens;

    /// <summary>The holder of the game screen's 3D objects, which slides with it.</summary>
    public Transform? world;

    /// <summary>The board's size in world units (frame included), its centre's height, and its height in a 1920 x 1080 landscape canvas.</summary>
    public float boardWorldSize = 0.46f;
    public float boardWorldY;
    public float landscapeBoardHeight = 1000;

    /// <summary>Widgets with their portrait place (as built) and their landscape place.</summary>
    public readonly List<(RectTransform Rect, Placement Portrait, Placement Landscape)> widgets = new();

    /// <summary>Pages built for the portrait reference, kept whole and scaled into a wide window.</summary>
    public readonly List<RectTransform> columns = new();

    /// <summary>
    /// 3D figures beside the board (children of <see cref="world"/>): their portrait place and
    /// scale as built, and in landscape a canvas point measured from the right edge and the
    /// vertical middle, with a size in canvas units (0 keeps the world scale).
    /// </summary>
    public readonly List<(Transform Figure, Vector3 Portrait, Vector3 PortraitScale, Vector2 FromRightMiddle, float CanvasSize)> figures = new();

    private float portraitCameraSize;
    private Vector3 portraitCameraPosition;
    private Vector2 applied;

    public bool IsLandscape => applied.X > applied.Y;

    /// <summary>The canvas reference for a window: portrait as designed, or the window's shape around 1920 x 1080.</summary>
    public static Vector2 ReferenceFor(float width, float height)
    {
        if (width <= height || height <= 0) return PortraitReference;
        float aspect = width / height;
        return new Vector2(MathF.Max(LandscapeMinimum.X, LandscapeMinimum.Y * aspect), MathF.Max(LandscapeMinimum.Y, LandscapeMinimum.X / aspect));
    }

    /// <summary>Registers a widget: its place now is its portrait place.</summary>
    public void Add(RectTransform rect, Placement landscape) => widgets.Add((rect, Placement.Of(rect), landscape));

    /// <summary>Side-panel widgets' places in the narrow panel of a squarer window (see <see cref="ArrangeWide"/>); one without keeps its wide place.</summary>
    public readonly Dictionary<RectTransform, Placement> narrow = new();

    /// <summary>Figures' places in the narrow panel: a point from its right edge and middle, and a size (0 keeps the wide one).</summary>
    public readonly Dictionary<Transform, (Vector2 FromRightMiddle, float CanvasSize)> narrowFigures = new();

    public void AddNarrow(RectTransform rect, Placement place) => narrow[rect] = place;

    public void AddNarrowFigure(Transform figure, Vector2 fromRightMiddle, float canvasSize = 0) => narrowFigures[figure] = (fromRightMiddle, canvasSize);

    public void AddFigure(Transform figure, Vector2 fromRightMiddle, float canvasSize = 0) =>
        figures.Add((figure, figure.LocalPosition, figure.LocalScale, fromRightMiddle, canvasSize));

    protected override void Awake()
    {
        if (camera is null) return;
        portraitCameraSize = camera.OrthographicSize;
        portraitCameraPosition = camera.Transform.Position;
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>The side panel's design: widgets placed from its right edge and vertical middle, this wide at scale 1.</summary>
    public const float PanelWidth = 860;

    /// <summary>Gap between the board and the side panel, and the board's margin, in units of a 1080-high canvas.</summary>
    public const float PanelGap = 20;
    public const float BoardMargin = 40;

    /// <summary>The smallest text of the side panel (the captions), in canvas units at scale 1, and the pixels it must keep.</summary>
    public const float PanelSmallestFont = 34;
    public const float SmallestTextPixels = 11;

    /// <summary>
    /// The narrow panel's design: the same widgets in a column this wide, and this high either
    /// side of the middle, at scale 1; for windows too square for the full panel beside a board at
    /// full height.
    /// </summary>
    public const float NarrowPanelWidth = 460;
    public const float NarrowPanelHalfHeight = 660;

    /// <summary>The portrait camera as designed for a 9:16 window; a narrower window widens the view to keep the whole width.</summary>
    public float portraitCameraBase;

    /// <summary>Where the board and the side panel sit in a wide canvas (canvas units): board centre and height, the panel's right edge and scale, and whether it is the narrow panel.</summary>
    public readonly record struct WideArrangement(float BoardX, float BoardHeight, float PanelRight, float PanelScale, bool Narrow = false);

    /// <summary>
    /// The board at full height and the side panel at full size beside it; when the window is
    /// too narrow for both, the panel shrinks first, down to where its captions keep
    /// <see cref="SmallestTextPixels"/>, then the board. What is left over is shared on both
    /// sides, so the two stay together in a very wide window.
    /// </summary>
    public static WideArrangement ArrangeWide(Vector2 reference, float pixelsPerUnit)
    {
        float u = reference.Y / LandscapeMinimum.Y;
        float margin = BoardMargin * u, gap = PanelGap * u;
        float board = reference.Y - 2 * margin;
        float panel = u;
        float room = reference.X - margin - board - gap;
        // Too square for the full panel but at seven tenths of its size: the narrow panel, the
        // board at full height as long as the panel keeps three quarters of its size.
        if (room < PanelWidth * u * 0.7f)
        {
            float scale = MathF.Min(MathF.Min(u, room / NarrowPanelWidth), reference.Y / 2 / NarrowPanelHalfHeight);
            float least = 0.75f * u;
            if (scale < least)
            {
                scale = MathF.Min(least, reference.Y / 2 / NarrowPanelHalfHeight);
                board = MathF.Max(board * 0.5f, reference.X - margin - gap - NarrowPanelWidth * scale);
            }
            float usedNarrow = margin + board + gap + NarrowPanelWidth * scale;
            float leftNarrow = MathF.Max(0, (reference.X - usedNarrow) / 2);
            return new WideArrangement(leftNarrow + margin + board / 2, board, leftNarrow + usedNarrow, scale, Narrow: true);
        }
        if (room < PanelWidth * panel)
        {
            float legible = pixelsPerUnit > 0 ? SmallestTextPixels / (PanelSmallestFont * pixelsPerUnit) : 0;
            panel = MathF.Max(MathF.Min(u, legible), room / PanelWidth);
            board = MathF.Max(board * 0.5f, MathF.Min(board, reference.X - margin - gap - PanelWidth * panel));
            panel = MathF.Min(panel, (reference.X - margin - gap - board) / PanelWidth);
        }
        float used = margin + board + gap + PanelWidth * panel;
        float left = MathF.Max(0, (reference.X - used) / 2);
        return new WideArrangement(left + margin + board / 2, board, left + used, panel);
    }

    /// <summary>A side-panel place (anchored at the right edge's middle) moved into the arrangement.</summary>
    private static Placement InPanel(Placement p, WideArrangement a) => p with
    {
        AnchorMin = new Vector2(0, 0.5f),
        AnchorMax = new Vector2(0, 0.5f),
        Position = new Vector2(a.PanelRight + p.Position.X * a.PanelScale, p.Position.Y * a.PanelScale),
        Scale = p.Scale * a.PanelScale,
    };

    /// <summary>Widgets that cover the board in a wide window (the settings card): centred on it, scaled with it from a 1000-unit board.</summary>
    public readonly List<(RectTransform Rect, Placement Portrait, float Scale)> overBoard = new();

    public void AddOverBoard(RectTransform rect, float scale) => overBoard.Add((rect, Placement.Of(rect), scale));

    private static bool IsPanelPlace(Placement p) => p.AnchorMin == SidePanelAnchor && p.AnchorMax == SidePanelAnchor;

    /// <summary>The anchor of the side panel's widgets: the right edge, halfway up.</summary>
    public static readonly Vector2 SidePanelAnchor = new(1, 0.5f);

    /// <summary>How much taller than designed the portrait view is: more than 1 in a window narrower than 9:16.</summary>
    public static float PortraitStretch(float width, float height) =>
        width <= 0 || height <= 0 ? 1 : MathF.Max(1, PortraitReference.X / PortraitReference.Y * height / width);

    private float appliedStretch;
    private float appliedPixels;

    /// <summary>Lays the scene out for the window's shape; does nothing while the shape is the one laid out.</summary>
    public void Apply()
    {
        float w = Scene.Platform.ScreenWidth, h = Scene.Platform.ScreenHeight;
        var reference = ReferenceFor(w, h);
        float stretch = PortraitStretch(w, h);
        float pixels = reference.X > 0 ? MathF.Min(w / reference.X, h / reference.Y) : 0;
        bool sameWide = reference.X <= reference.Y || MathF.Abs(pixels - appliedPixels) < 1e-4f;
        if ((reference == applied && MathF.Abs(stretch - appliedStretch) < 1e-4f && sameWide) || screens is { isAnimating: true }) return;
        applied = reference;
        appliedStretch = stretch;
        appliedPixels = pixels;
        bool wide = IsLandscape;
        var arrangement = ArrangeWide(reference, pixels);

        foreach (var canvas in canvases)
        {
            canvas.ReferenceResolution = reference;
            if (canvas.Transform is RectTransform rt) rt.SizeDelta = reference;
        }
        foreach (var (rect, portrait, landscape) in widgets)
        {
            var place = arrangement.Narrow && narrow.TryGetValue(rect, out var n) ? n : landscape;
            (wide ? IsPanelPlace(place) ? InPanel(place, arrangement) : place : portrait).ApplyTo(rect);
        }
        foreach (var (rect, portrait, scale) in overBoard)
            (wide ? Placement.At(new Vector2(0, 0.5f), new Vector2(arrangement.BoardX, 0), portrait.Size, scale: scale * arrangement.BoardHeight / landscapeBoardHeight) : portrait).ApplyTo(rect);
        float columnScale = MathF.Min(1, MathF.Min(reference.X / PortraitReference.X, reference.Y / PortraitReference.Y));
        foreach (var column in columns) column.LocalScale = new Vector3(columnScale, columnScale, 1);

        float worldPerUnit = boardWorldSize / arrangement.BoardHeight;
        if (camera is not null)
        {
            // A window narrower than 9:16 shows the canvas by its width: the camera shows as much more height.
            float portraitSize = (portraitCameraBase > 0 ? portraitCameraBase : portraitCameraSize) * stretch;
            camera.OrthographicSize = wide ? worldPerUnit * reference.Y / 2 : portraitSize;
            camera.Transform.Position = wide
                ? new Vector3((reference.X / 2 - arrangement.BoardX) * worldPerUnit, boardWorldY, portraitCameraPosition.Z)
                : portraitCameraPosition;
        }
        foreach (var (figure, portrait, portraitScale, wideFromRightMiddle, wideCanvasSize) in figures)
        {
            var (fromRightMiddle, canvasSize) = arrangement.Narrow && narrowFigures.TryGetValue(figure, out var nf) ? nf : (wideFromRightMiddle, wideCanvasSize);
            if (!wide || camera is null)
            {
                figure.LocalPosition = portrait;
                figure.LocalScale = portraitScale;
                continue;
            }
            // Canvas units to the world the camera shows, with the holder at rest.
            var c = camera.Transform.Position;
            var p = new Vector2(arrangement.PanelRight + fromRightMiddle.X * arrangement.PanelScale, reference.Y / 2 + fromRightMiddle.Y * arrangement.PanelScale) - reference / 2;
            figure.LocalPosition = new Vector3(c.X + p.X * worldPerUnit, c.Y + p.Y * worldPerUnit, portrait.Z);
            figure.LocalScale = canvasSize > 0 ? new Vector3(canvasSize * arrangement.PanelScale * worldPerUnit) : portraitScale * (arrangement.PanelScale * worldPerUnit / (boardWorldSize / landscapeBoardHeight));
        }
        Replace();
    }

    // The screens out of view wait two widths to the side, and the game's 3D objects one view
    // width: both measures change with the layout.
    private void Replace()
    {
        if (screens?.currentUIScreen is not { } current) return;
        foreach (var screen in screens.uiScreens)
        {
            var rt = screen.RectT;
            float side = rt.AnchoredPosition.X < 0 ? -1 : 1;
            rt.AnchoredPosition = rt.AnchoredPosition with { X = screen == current ? 0 : side * 2 * rt.RectWidth };
        }
        if (world is null || Scene.MainCamera is null) return;
        float x = world.Position.X;
        float worldSide = x < 0 ? -1 : 1;
        bool gameShown = current.id == UIScreenController.GameScreenId;
        world.Position = world.Position with { X = gameShown ? 0 : worldSide * Utilities.WorldWidth(Scene) };
    }
}
