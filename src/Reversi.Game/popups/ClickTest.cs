using Reversi.Engine;

namespace Reversi;

/// <summary>Writes a log line naming its object when the object is tapped.</summary>
public sealed class ClickTest : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => Log.Info("オブジェクト " + Name + " がクリックされたよ！");
}
