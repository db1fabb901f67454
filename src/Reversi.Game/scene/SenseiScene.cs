using Reversi.Engine;

namespace Reversi;

/// <summary>The teacher's network and search beside the board.</summary>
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
}
