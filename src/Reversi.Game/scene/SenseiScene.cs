using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>The teacher's network and search beside the board, and the advice button of the game screen.</summary>
public static class SenseiScene
{
    public const string ModelFile = "model.onnx";

    /// <summary>
    /// Adds the predictor and its search to the scene and hands them to the board. Without a readable
    /// model the predictor logs one error and stays unready: Sensei and advice are then switched off.
    /// </summary>
    public static ONNX_predictor AttachPredictor(Scene scene, Chessboard chessboard, ModelAsset? asset = null)
    {
        scene.BeginBuild();
        try
        {
            var go = scene.CreateObject("ONNX_predictor");
            var predictor = go.AddComponent<ONNX_predictor>();
            var mcts = go.AddComponent<MCTS>();
            predictor.modelSource = asset ?? ModelAsset.FromAssets(ModelFile);
            predictor.chessboard = chessboard;
            predictor.mcts = mcts;
            mcts.ONNX = predictor;
            chessboard.ONNX_AI = predictor;
            return predictor;
        }
        finally
        {
            scene.EndBuild();
        }
    }

    /// <summary>The predictor, and the advice button under the game screen (or the first canvas).</summary>
    public static ONNX_predictor Build(Scene scene, Chessboard chessboard, Transform? gameScreen = null, ModelAsset? asset = null)
    {
        var predictor = AttachPredictor(scene, chessboard, asset);
        var parent = gameScreen ?? scene.FindObjectOfType<Canvas>()?.Transform;
        if (parent is not null)
        {
            var button = UiKit.Button(scene, "AdviceButton", parent, new Vector2(0.5f, 0), new Vector2(-135, 170), new Vector2(230, 230),
                "Advice", UiKit.Secondary, 46);
            button.OnClick.AddPersistentListener(chessboard.showAdvice);
            var gate = button.GameObject.AddComponent<AdviceGate>();
            gate.predictor = predictor;
            gate.button = button;
        }
        return predictor;
    }
}

/// <summary>Keeps the advice button unusable while the network is not available.</summary>
public sealed class AdviceGate : Behaviour
{
    public ONNX_predictor? predictor;
    public Button? button;

    protected override void Start()
    {
        if (button is not null && predictor is { IsReady: false }) button.Interactable = false;
    }
}
