using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>A stone on the board. Its animations lift it (deltaPosition.y) and turn it (deltaRotation).</summary>
public sealed class Chess : Behaviour
{
    public GameObject? chessboard;
    public Animator? animator;
    public Vector3 deltaPosition;
    public Vector3 deltaRotation;
    public Coordinate coordinate = new(-1, -1);
    public ChessColor chessColor = ChessColor.Black;
    public float basePositionY = 0.025f;

    public void Init(GameObject chessboard, Coordinate coordinate, ChessColor chessColor)
    {
        this.chessboard = chessboard;
        SetCoordinate(coordinate);
        this.chessColor = chessColor;
        // The face is part of the stone from the start: a stone taken back while it still pops in
        // shrinks with its own colour up, not with the rotation a turn would have given it.
        deltaRotation = chessColor == ChessColor.Black ? new Vector3(180, 0, 0) : Vector3.Zero;
        Transform.LocalEulerAngles = deltaRotation;
    }

    public void SetCoordinate(Coordinate coordinate)
    {
        this.coordinate = coordinate;
        Transform.LocalPosition = new Vector3(0.05f * coordinate.x, basePositionY, -0.05f * coordinate.y);
    }

    public Coordinate GetCoordinate() => coordinate;
    public ChessColor GetChessColor() => chessColor;
    public void SetChessColor(ChessColor chessColor) => this.chessColor = chessColor;

    public void Reverse()
    {
        string trigger = chessColor == ChessColor.Black ? "B2W" : "W2B";
        string opposite = chessColor == ChessColor.Black ? "W2B" : "B2W";
        // Two turns within one frame cancel out: playing both in turn would leave the wrong face up.
        if (animator is not null && animator.IsTriggerSet(opposite)) animator.ResetTrigger(opposite);
        else animator?.SetTrigger(trigger);
        chessColor = chessColor.Opposite();
    }

    public void Remove() => animator?.SetTrigger("Remove");

    public void Destroy() => Destroy(GameObject);

    public void ShowSelector() => chessboard?.GetComponent<Chessboard>()?.ShowSelector();
    public void HideSelector() => chessboard?.GetComponent<Chessboard>()?.HideSelector();

    public void LogCoordinate() => Log.Info("coordinate y:" + coordinate.y.ToString(CultureInfo.InvariantCulture) + " x:" + coordinate.x.ToString(CultureInfo.InvariantCulture));

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, basePositionY + deltaPosition.Y, p.Z);
        if (animator is not null && animator.IsName("Spawn")) return;
        Transform.LocalEulerAngles = deltaRotation;
    }
}
