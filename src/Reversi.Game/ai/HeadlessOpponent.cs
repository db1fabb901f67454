using Reversi.Engine;

namespace Reversi;

/// <summary>
/// One of the game's levels on a board of its own, without a window: it answers "which square would
/// you play here?" for the engine protocol and for matches. The Sensei level keeps its search tables
/// between questions, as it does in the game.
/// </summary>
public sealed class HeadlessOpponent : IDisposable
{
    private readonly Chessboard board;
    private readonly ChessAI ai;

    public HeadlessOpponent(DifficultyAI level, int seed = 1, ModelAsset? model = null, IInferenceBackend? inference = null, ILogSink? log = null)
    {
        Level = level;
        Scene = new Scene(new ManualClock(), seed);
        if (log != null) Scene.Log.AddSink(log);
        if (inference != null) Scene.Services.Inference = inference;
        Scene.BeginBuild();
        try
        {
            board = Scene.CreateObject("Chessboard").AddComponent<Chessboard>();
            ai = Scene.CreateObject("ChessAI").AddComponent<ChessAI>();
            ai.chessboard = board;
            ai.difficulty = level;
            board.chessAI = ai;
            if (level == DifficultyAI.Sensei) Predictor = SenseiScene.AttachPredictor(Scene, board, model);
        }
        finally
        {
            Scene.EndBuild();
        }
    }

    public DifficultyAI Level { get; }
    public Scene Scene { get; }
    public ONNX_predictor? Predictor { get; }

    /// <summary>False for Sensei without a loaded network; the classic levels are always ready.</summary>
    public bool IsReady => Level != DifficultyAI.Sensei || Predictor is { IsReady: true };

    /// <summary>The level's square for <paramref name="toMove"/>; off the board when it has none.</summary>
    public Coordinate Choose(ChessColor[,] stones, ChessColor toMove)
    {
        SetPosition(stones, toMove);
        return ChooseHere();
    }

    /// <summary>Puts the position on the level's board; <see cref="ChooseHere"/> then decides on it.</summary>
    public void SetPosition(ChessColor[,] stones, ChessColor toMove)
    {
        BoardPosition.Load(board, stones, toMove);
        ai.chessColor = toMove;
    }

    /// <summary>The decision alone, as the opponent makes it in a game: the level's chooser on the board.</summary>
    public Coordinate ChooseHere()
    {
        if (!board.IsValidTurn(ai.chessColor)) return new Coordinate(-1, -1);
        return ai.ChooseCoordinate();
    }

    public void Dispose()
    {
        Predictor?.worker?.Dispose();
        Predictor?.model?.Dispose();
    }
}
