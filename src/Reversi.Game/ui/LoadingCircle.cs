using Reversi.Engine;

namespace Reversi;

/// <summary>
/// A turning fill shown while the teacher's network is not ready. The predictor loads while the
/// scene is made, so a network still missing at the first frame did not load: the circle then
/// stops and the line says that Sensei and advice are off.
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
        if (reported || predictor.modelSource is null) return;
        reported = true;
        circle?.SetActive(false);
        if (text is not null) Strings.Localize(text, UnavailableKey);
    }
}
