using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>The floating piece whose colour is the side to move; it glides over a square to show advice.</summary>
public sealed class Selector : Behaviour, IFrameActivity
{
    // Still gliding to its square or height, or shaking; the float around its height is a looping
    // clip and rests with the picture.
    public bool IsAnimating
    {
        get
        {
            if (shakeLeft > 0) return true;
            var p = Transform.LocalPosition;
            float dx = p.X - 0.05f * coordinate.x, dz = p.Z + 0.05f * coordinate.y;
            return dx * dx + dz * dz > 1e-8f || MathF.Abs(p.Y - positionZ) > MathF.Abs(floatingOffsetY) + 1e-4f;
        }
    }

    public float smoothTime = 0.1f;
    public float floatingAlpha;
    public GameObject? chessboard;
    public Coordinate coordinate = new(-1, -1);
    public ChessColor chessColor = ChessColor.Black;
    public Vector3 velocity;
    public float floatingOffsetY = 0.01f;
    public float positionZ = -0.025f;

    /// <summary>The square frame that marks the board cursor; drawn over stones and empty squares alike.</summary>
    public GameObject? cursor;

    /// <summary>A faint stone of the side to move, shown over a legal square under the pointer.</summary>
    public MeshRenderer? preview;

    /// <summary>Height of the cursor frame and the preview, whatever height the selector itself glides to.</summary>
    public const float CursorHeight = 0.03f;

    // Big and long enough to be seen on a small window: a fifth of a square each way, three swings.
    public const float ShakeSeconds = 0.45f;
    public const float ShakeAmplitude = 0.011f;
    private float shakeLeft;

    public bool IsCursorShown => cursor is { ActiveSelf: true };

    public void ShowCursor(bool shown) => cursor?.SetActive(shown);

    /// <summary>Shows the preview stone in the colour given, or hides it (null).</summary>
    public void ShowPreview(ChessColor? color)
    {
        if (preview is null) return;
        preview.Enabled = color is not null;
        if (color is { } c)
        {
            float v = c == ChessColor.Black ? 0.08f : 0.97f;
            preview.Material.Color = new Color(v, v, v, 0.4f);
        }
    }

    public bool IsPreviewShown => preview is { Enabled: true };

    /// <summary>A short sideways shake of the cursor: that square cannot be played.</summary>
    public void Shake() => shakeLeft = ShakeSeconds;

    /// <summary>The red disc that advice shows; without one, the first renderer of the object.</summary>
    public MeshRenderer? disc;

    private MeshRenderer? Renderer => disc ?? GetComponentInChildren<MeshRenderer>(true);

    public void Init(GameObject chessboard, Coordinate coordinate, ChessColor chessColor)
    {
        SetRed();
        this.chessboard = chessboard;
        SetCoordinate(coordinate, -0.025f);
        SetChessColor(chessColor);
    }

    public void SetCoordinate(Coordinate coordinate, float z = -0.025f)
    {
        this.coordinate = coordinate;
        Transform.LocalPosition = new Vector3(0.05f * coordinate.x, z, -0.05f * coordinate.y);
        positionZ = z;
    }

    public void ChangeToExactCoordinate(Coordinate coordinateToMove, float z = -0.025f)
    {
        if (!Coordinate.IsInBound(coordinateToMove)) return;
        coordinate = coordinateToMove;
        positionZ = z;
    }

    public void ChangeCoordinate(Coordinate deltaCoordinate)
    {
        var next = coordinate + deltaCoordinate;
        if (Coordinate.IsInBound(next)) coordinate = next;
    }

    public void SetChessColor(ChessColor chessColor)
    {
        this.chessColor = chessColor;
        SetRed();
    }

    public void ChangeChessColor()
    {
        chessColor = chessColor.Opposite();
        SetRed();
    }

    public Coordinate GetCoordinate() => coordinate;
    public ChessColor GetChessColor() => chessColor;

    private void SetRed()
    {
        if (Renderer is { } r) r.Material.Color = new Color(1, 0, 0, 1);
    }

    protected override void Update()
    {
        var target = new Vector3(0.05f * coordinate.x, positionZ + floatingOffsetY * floatingAlpha, -0.05f * coordinate.y);
        Transform.LocalPosition = MathUtil.SmoothDamp(Transform.LocalPosition, target, ref velocity, smoothTime, Time.DeltaTime);

        // The cursor keeps its own height while the selector rises for advice or sinks under a new stone.
        float lift = CursorHeight - Transform.LocalPosition.Y;
        float shake = 0;
        if (shakeLeft > 0)
        {
            shakeLeft = MathF.Max(0, shakeLeft - Time.DeltaTime);
            // Three full swings, easing out only towards the end.
            float t = (ShakeSeconds - shakeLeft) / ShakeSeconds;
            shake = ShakeAmplitude * MathF.Sin(t * 3 * 2 * MathF.PI) * MathF.Sqrt(shakeLeft / ShakeSeconds);
        }
        if (cursor is not null) cursor.Transform.LocalPosition = new Vector3(shake, lift, 0);
        if (preview is not null) preview.Transform.LocalPosition = new Vector3(0, lift - 0.005f, 0);
    }
}
