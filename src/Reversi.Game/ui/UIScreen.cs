using Reversi.Engine;

namespace Reversi;

/// <summary>One full-screen panel of the row of screens, with the 3D objects that slide along.</summary>
public class UIScreen : AdjustRectTransformForSafeArea
{
    public string id = "";
    public List<GameObject> worldObjects = new();

    public RectTransform RectT => GameObject.RectTransform ?? throw new InvalidOperationException($"Screen '{Name}' has no rectangle.");

    public virtual void Initialize()
    {
    }

    public virtual void OnShowing(string data)
    {
    }
}
