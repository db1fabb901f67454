using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>The floating piece whose colour is the side to move; it glides over a square to show advice.</summary>
public sealed class Selector : Behaviour
{
    public float smoothTime = 0.1f;
    public float floatingAlpha;
    public GameObject? chessboard;
    public Coordinate coordinate = new(-1, -1);
    public ChessColor chessColor = ChessColor.Black;
    public Vector3 velocity;
    public float floatingOffsetY = 0.01f;
    public float positionZ = -0.025f;

    private MeshRenderer? Renderer => GetComponentInChildren<MeshRenderer>(true);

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
    }
}
