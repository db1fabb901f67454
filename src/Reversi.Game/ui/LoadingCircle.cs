using Reversi.Engine;

namespace Reversi;

/// <summary>
/// A turning fill shown while the teacher's network is not ready: the predictor loads it while
/// the scene is made or, in the window, on a worker when a game first needs it. Once loading
/// failed the circle stops and the line says that Sensei and advice are off.
/// </summary>
public sealed class LoadingCircle : Behaviour
{
    public const string UnavailableKey = "game.unavailable";

    public ONNX_predictor? predictor;
    public GameObject? circle;
    public Text? text;
    private bool reported;

    protected override void LateUpdate()
    {
        if (predictor is null || predictor.IsReady)
        {
            GameObject.SetActive(false);
            return;
        }
        if (reported) return;
        if (!predictor.IsAvailable && predictor.modelSource is not null)
        {
            reported = true;
            circle?.SetActive(false);
            if (text is not null)
            {
                text.GameObject.SetActive(true);
                Strings.Localize(text, UnavailableKey);
            }
            return;
        }
        // Only a load under way turns the circle: a network left for its first game is no reason
        // to keep the window drawing at the menu.
        bool turning = predictor.IsLoading || !predictor.IsAvailable;
        if (circle is not null && circle.ActiveSelf != turning) circle.SetActive(turning);
        if (text is not null && text.GameObject.ActiveSelf != turning) text.GameObject.SetActive(turning);
    }
}
