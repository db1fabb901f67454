using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>On every marker: a tap plays the marker's square.</summary>
public sealed class ObjectClicked : Behaviour, IPointerClickHandler
{
    public Hint? hint;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (hint is null || hint.IsHiding) return;
        Log.Info("OnPointerClick:" + eventData);
        var c = hint.GetCoordinate();
        var color = hint.GetChessColor();
        Scene.Services.Analytics.LogEvent("FieldClicked. y:" + c.y.ToString(CultureInfo.InvariantCulture) + " x:" + c.x.ToString(CultureInfo.InvariantCulture) + " color:" + color.Name());
        FindObject("PF_Chessboard")?.GetComponent<Chessboard>()?.SpawnChess(c, color, true);
    }
}
