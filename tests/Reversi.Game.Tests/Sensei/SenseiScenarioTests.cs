using Reversi.Engine;

namespace Reversi.Game.Tests.Sensei;

/// <summary>The whole scene with the shipped network: Sensei plays and advises like a player sees it.</summary>
public class SenseiScenarioTests
{
    private static (HeadlessHost Host, Chessboard Board) Start()
    {
        var host = new HeadlessHost(GameScene.Build, seed: 5);
        host.Step();
        var board = host.Scene.FindObjectOfType<Chessboard>(true)!;
        Assert.True(board.ONNX_AI!.IsReady, "the shipped model should load");
        board.chessAI!.difficulty = DifficultyAI.Sensei;
        board.chessAI.delay = 0.1f;
        board.GameStart();
        return (host, board);
    }

    [Fact]
    public void SenseiAnswersEveryMoveWithALegalSquare()
    {
        var (host, board) = Start();
        using var hostScope = host;
        var ai = board.chessAI!;
        for (int turn = 0; turn < 16 && board.isPlaying; turn++)
        {
            var side = board.SelectorPiece!.chessColor;
            if (side == ai.chessColor)
            {
                host.StepSeconds(0.3f);
                Assert.NotEqual(side, board.SelectorPiece.chessColor);
            }
            else
            {
                var moves = board.GetAllValidCoordinates(side);
                Assert.True(board.SpawnChess(moves[0], side, true));
                host.Step();
            }
        }
        Assert.Equal(0, host.Log.Count("position out of bound"));
        Assert.True(host.Log.Count("coordinate is in bound") >= 7);
    }

    [Fact]
    public void AdviceRaisesTheSelectorOverALegalSquare()
    {
        var (host, board) = Start();
        using var hostScope = host;
        var ai = board.chessAI!;
        if (board.SelectorPiece!.chessColor == ai.chessColor) host.StepSeconds(0.3f);
        var side = board.SelectorPiece!.chessColor;
        Assert.NotEqual(ai.chessColor, side);

        board.showAdvice();
        Assert.Equal(1, board.numAdviceUsed);
        var sel = board.SelectorPiece;
        Assert.Contains(sel.coordinate, board.GetAllValidCoordinates(side));
        Assert.Equal(0.025f, sel.positionZ);
        Assert.Contains(host.Log.Messages, m => m.StartsWith("MCTS recommendation:y:", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheModelSenseiAndAdviceAreOffAndTheOtherLevelsPlayOn()
    {
        using var host = new HeadlessHost(scene =>
        {
            scene.Services.Inference = new FakeNetwork { Fail = true };
            GameScene.Build(scene);
        }, seed: 5);
        host.ExpectError("model.onnx");
        host.Step();
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("model.onnx", errors[0].Message);

        var board = host.Scene.FindObjectOfType<Chessboard>(true)!;
        board.levelActivated = [true, true, true, true];
        board.UpdateButtons();
        Assert.False(board.AI_sensei!.Interactable);
        Assert.True(board.AI_hard!.Interactable);

        var ai = board.chessAI!;
        ai.difficulty = DifficultyAI.Hard;
        ai.delay = 0.1f;
        board.GameStart();
        var advice = host.Get<Button>("AdviceButton");
        advice.Interactable = true;
        host.Step();
        Assert.False(advice.Interactable);
        for (int turn = 0; turn < 8 && board.isPlaying; turn++)
        {
            var side = board.SelectorPiece!.chessColor;
            if (side == ai.chessColor) host.StepSeconds(0.3f);
            else board.SpawnChess(board.GetAllValidCoordinates(side)[0], side, true);
            host.Step();
        }
        Assert.True(host.Log.Count("coordinate is in bound") >= 3);
        Assert.Equal(0, board.numAdviceUsed);
    }
}
