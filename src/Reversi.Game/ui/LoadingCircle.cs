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
        // Still to load, or loading: the circle turns on.
        if (predictor.IsAvailable || reported || predictor.modelSource is null) return;
        reported = true;
        circle?.SetActive(false);
        if (text is not null) Strings.Localize(text, UnavailableKey);
    }
}
