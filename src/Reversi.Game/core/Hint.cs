using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>A translucent marker on a legal square.</summary>
public sealed class Hint : Behaviour
{
    public Animator? animator;
    public Material? material;
    public Coordinate coordinate;
    public ChessColor chessColor;

    /// <summary>Set once the marker starts hiding: from then on it takes no taps.</summary>
    public bool IsHiding { get; private set; }

    public void Init(Coordinate coordinate, ChessColor chessColor)
    {
        material = GetComponentInChildren<MeshRenderer>(true)?.Material;
        SetCoordinate(coordinate);
        SetChessColor(chessColor);
    }

    public void SetCoordinate(Coordinate coordinate)
    {
        this.coordinate = coordinate;
        Transform.LocalPosition = new Vector3(0.05f * coordinate.x, 0.025f, -0.05f * coordinate.y);
    }

    public void SetChessColor(ChessColor chessColor)
    {
        this.chessColor = chessColor;
        float v = chessColor == ChessColor.Black ? 0f : 1f;
        if (material is not null) material.Color = new Color(v, v, v, 0.45f);
    }

    public Coordinate GetCoordinate() => coordinate;
    public ChessColor GetChessColor() => chessColor;

    public void SetScale()
    {
        Log.Info("set scale");
        Transform.LocalScale = new Vector3(1, 0.01f, 1);
    }

    /// <summary>Starts the hide animation; the collider goes at once so a hidden marker takes no taps.</summary>
    public void Hide()
    {
        IsHiding = true;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        if (GetComponent<ObjectClicked>() is { } clicked) clicked.Enabled = false;
        if (animator is not null) animator.SetTrigger("Hide");
        else RemoveHint();
    }

    public void RemoveHint() => Destroy(GameObject);

    public void ShowCoordinate() => Log.Info("x:" + coordinate.x.ToString(CultureInfo.InvariantCulture) + " y:" + coordinate.y.ToString(CultureInfo.InvariantCulture));
}
