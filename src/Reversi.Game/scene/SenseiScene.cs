using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>The teacher's network and search beside the board, and the advice button of the game screen.</summary>
public static class SenseiScene
{
    public const string ModelFile = "model.onnx";

    /// <summary>
    /// Completes the board's predictor (or adds one) with its search and model, and loads the model.
    /// Without a readable model the predictor logs one error and stays unready: Sensei and advice are
    /// then switched off.
    /// </summary>
    public static ONNX_predictor AttachPredictor(Scene scene, Chessboard chessboard, ModelAsset? asset = null)
    {
        var predictor = chessboard.ONNX_AI;
        if (predictor is null)
        {
            predictor = scene.CreateObject("ONNX_predictor").AddComponent<ONNX_predictor>();
            chessboard.ONNX_AI = predictor;
        }
        var mcts = predictor.GetComponent<MCTS>() ?? predictor.GameObject.AddComponent<MCTS>();
        predictor.modelSource = asset ?? ModelAsset.FromAssets(ModelFile);
        predictor.chessboard = chessboard;
        predictor.mcts = mcts;
        mcts.ONNX = predictor;
        predictor.LoadModel();
        return predictor;
    }

    /// <summary>The predictor, and the advice button under the game screen (or the canvas).</summary>
    public static ONNX_predictor? Build(Scene scene, Transform gameScreen, ModelAsset? asset = null)
    {
        var chessboard = scene.FindObjectOfType<Chessboard>(true);
        if (chessboard is null) return null;
        var predictor = AttachPredictor(scene, chessboard, asset);
        var button = UiKit.Button(scene, "AdviceButton", gameScreen, new Vector2(0.5f, 0), new Vector2(-135, 170), new Vector2(230, 230),
            "Advice", UiKit.Secondary, 46);
        button.OnClick.AddPersistentListener(chessboard.showAdvice);
        var gate = button.GameObject.AddComponent<AdviceGate>();
        gate.predictor = predictor;
        gate.button = button;
        return predictor;
    }
}

/// <summary>
/// Keeps the advice button unusable while the network is not available; checked every frame because
/// the screens switch the button on for the classic levels.
/// </summary>
public sealed class AdviceGate : Behaviour
{
    public ONNX_predictor? predictor;
    public Button? button;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (button is not null && predictor is { IsReady: false }) button.Interactable = false;
    }
}
