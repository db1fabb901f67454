using Reversi.Engine;
using System.Globalization;

namespace Reversi.Game.Tests.Sensei;

public class PredictorTests
{
    /// <summary>A bare board controller with the predictor attached to the given network.</summary>
    private static (Chessboard Board, ONNX_predictor Predictor, MemoryLogSink Log) Build(FakeNetwork net)
    {
        var scene = new Scene();
        var log = new MemoryLogSink();
        scene.Log.AddSink(log);
        scene.Services.Inference = net;
        var board = scene.CreateObject("Chessboard").AddComponent<Chessboard>();
        var predictor = SenseiScene.AttachPredictor(scene, board, new ModelAsset("/nowhere/model.onnx"));
        return (board, predictor, log);
    }

    // Black may play only (1,2) and (5,4); White only (1,5) and (5,7).
    private static readonly ChessColor[,] TwoMoves = BoardPosition.Parse(
        "........",
        "........",
        "........",
        ".W......",
        ".B......",
        ".....W..",
        ".....B..",
        "........");

    [Fact]
    public void TheChoiceIsTheLegalSquareWithTheLargestProbabilityLargerIndexOnTies()
    {
        var (board, predictor, log) = Build(new FakeNetwork());
        BoardPosition.Load(board, TwoMoves, ChessColor.Black);
        predictor.CheckPlayer();

        var equal = new float[65];
        Assert.Equal(new Coordinate(5, 4), predictor.ProbsToCoordinate(equal));
        Assert.Contains("placeable. Prob:1inputProbs[j]: 0", log.Messages);

        var illegalBest = new float[65];
        illegalBest[0] = 5f;
        illegalBest[8 * 1 + 2] = -1f;
        illegalBest[8 * 5 + 4] = -2f;
        Assert.Equal(new Coordinate(1, 2), predictor.ProbsToCoordinate(illegalBest));

        var nan = Enumerable.Repeat(float.NaN, 65).ToArray();
        Assert.Equal(new Coordinate(9, 9), predictor.ProbsToCoordinate(nan));
    }

    [Fact]
    public void TheNetworkOnlyChoiceTakesTheSmallerIndexOnTies()
    {
        var (board, predictor, log) = Build(new FakeNetwork());
        BoardPosition.Load(board, TwoMoves, ChessColor.Black);
        predictor.CheckPlayer();
        Assert.Equal(new Coordinate(1, 2), predictor.Predict_old(board.GetChessBoard()));
        Assert.Contains(log.Messages, m => m.StartsWith("Model Only. recommended action:1,2 prob:", StringComparison.Ordinal));
        Assert.Equal(65, predictor.Predict(board.GetChessBoard()).Length);
    }

    [Theory]
    [InlineData(ChessColor.Black, 1)]
    [InlineData(ChessColor.White, -1)]
    public void TheSideToMoveSeesItsOwnStonesAsPlusOne(ChessColor toMove, int sign)
    {
        var net = new FakeNetwork();
        var (board, predictor, log) = Build(net);
        BoardPosition.Load(board, TwoMoves, toMove);

        var advice = predictor.GetAdvice();
        Assert.Equal(toMove == ChessColor.Black ? new Coordinate(1, 2) : new Coordinate(1, 5), advice);
        Assert.True(Coordinate.IsInBound(advice));
        var input = net.Inputs[0];
        Assert.Equal(sign, input[8 * 1 + 4]);   // the Black stone on (1,4)
        Assert.Equal(-sign, input[8 * 1 + 3]);  // the White stone on (1,3)
        Assert.Equal(["Get Advice", "Check player", "board:System.Int32[,]"], log.Messages.Take(3));
        Assert.Contains("MCTS recommendation:y:" + advice.y.ToString(CultureInfo.InvariantCulture) + " x:" + advice.x.ToString(CultureInfo.InvariantCulture), log.Messages);
    }

    [Fact]
    public void WithoutALegalSquareTheAdviceIsOffTheBoard()
    {
        var net = new FakeNetwork();
        var (board, predictor, _) = Build(net);
        // Black to move and nobody can play: a finished position.
        BoardPosition.Load(board, BoardPosition.Parse("BB......", "........", "........", "........", "........", "........", "........", ".......W"), ChessColor.Black);
        Assert.Equal(new Coordinate(9, 9), predictor.GetAdvice());
        Assert.Equal(0, net.Runs);
    }

    [Fact]
    public void AMissingModelLogsOneErrorAndSwitchesSenseiAndAdviceOff()
    {
        var net = new FakeNetwork { Fail = true };
        var (board, predictor, log) = Build(net);
        Assert.False(predictor.IsReady);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("/nowhere/model.onnx", errors[0].Message);

        BoardPosition.Load(board, TwoMoves, ChessColor.Black);
        Assert.Equal(new Coordinate(9, 9), predictor.GetAdvice());
        Assert.Equal(0, net.Runs);

        board.AI_sensei = board.Scene.CreateUIObject("AI_sensei").AddComponent<Button>();
        board.levelActivated[3] = true;
        board.UpdateButtons();
        Assert.False(board.AI_sensei.Interactable);
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(65, 81)]
    public void AModelOffTheContractIsRefusedAtLoading(int policyLength, int inputCells)
    {
        var net = new FakeNetwork(policyLength: policyLength, inputShape: [1, inputCells, 1, 1]);
        var (_, predictor, log) = Build(net);
        Assert.False(predictor.IsReady);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAdviceButtonAsksTheTeacherOnlyWhenTheNetworkIsThere(bool fail)
    {
        var net = new FakeNetwork { Fail = fail };
        Chessboard? board = null;
        using var host = new HeadlessHost(scene =>
        {
            scene.Services.Inference = net;
            board = scene.CreateObject("Chessboard").AddComponent<Chessboard>();
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            var predictor = SenseiScene.AttachPredictor(scene, board, new ModelAsset("model.onnx"));
            PopupsScene.Build(scene, canvas.Transform, board, null, predictor);
        });
        if (fail) host.ExpectError("ONNX_predictor: could not load the model model.onnx");
        host.Step();
        BoardPosition.Load(board!, TwoMoves, ChessColor.Black);
        // Whatever switches the button on (the screens do for the classic levels), it stays off without a network.
        host.Get<Button>("AdviceButton").Interactable = true;
        host.Step();
        Assert.Equal(!fail, host.Get<Button>("AdviceButton").Interactable);
        host.Click("AdviceButton");
        Assert.Equal(fail ? 0 : 1, board!.numAdviceUsed);
        Assert.Equal(fail, net.Runs == 0);
    }
}
