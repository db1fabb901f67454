using Reversi.Engine;

namespace Reversi.Game.Tests.Sensei;

/// <summary>
/// The window loads the network when a game first needs it, on a worker: the menu offers Sensei
/// before it is there, Sensei waits for it rather than playing another level's move, and a network
/// that fails to load still leaves a game that goes on.
/// </summary>
public class OnDemandNetworkTests
{
    /// <summary>The fake network, held at its loading until the test lets it go.</summary>
    private sealed class GatedNetwork(FakeNetwork inner) : IInferenceBackend
    {
        public readonly ManualResetEventSlim Gate = new();
        public int Loads;

        public IModel Load(ModelAsset asset)
        {
            Interlocked.Increment(ref Loads);
            Gate.Wait(TimeSpan.FromSeconds(30));
            return inner.Load(asset);
        }

        public IWorker CreateWorker(IModel model) => inner.CreateWorker(model);
    }

    /// <summary>The game's scene as the window builds it: the network loaded when a game first needs it.</summary>
    private static HeadlessHost OnDemandHost(IInferenceBackend net) => new(scene =>
    {
        scene.Services.Inference = net;
        scene.Services.LoadModelsWhenNeeded = true;
        GameScene.Build(scene);
    }, seed: 5);

    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the loading never came back");
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TheMenuRestsWhileTheNetworkWaitsForItsFirstGame()
    {
        var net = new GatedNetwork(new FakeNetwork());
        using var host = OnDemandHost(net);
        host.StepSeconds(3);
        var predictor = host.Scene.FindObjectOfType<Chessboard>(true)!.ONNX_AI!;
        Assert.False(predictor.IsReady);
        var activity = host.Scene.Activity();
        Assert.False(activity.Busy, activity.Reason);
        net.Gate.Set();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNetworkLoadsWhenTheFirstGameStartsAndSenseiWaitsForIt(bool fails)
    {
        var net = new GatedNetwork(new FakeNetwork { Fail = fails });
        using var host = OnDemandHost(net);
        if (fails) host.ExpectError("model.onnx");
        host.StepFrames(3);
        var board = host.Scene.FindObjectOfType<Chessboard>(true)!;
        var predictor = board.ONNX_AI!;
        Assert.Equal(0, net.Loads);
        Assert.False(predictor.IsReady);
        board.levelActivated = [true, true, true, true];
        board.UpdateButtons();
        Assert.True(board.AI_sensei!.Interactable, "the menu offers Sensei before its network is loaded");

        var ai = board.chessAI!;
        ai.difficulty = DifficultyAI.Sensei;
        ai.delay = 0.1f;
        board.firstHand = ai.chessColor;
        board.GameStart();
        Assert.True(predictor.IsLoading);
        host.StepSeconds(0.5f);
        // Still loading: the computer has not moved, nor fallen back on another level.
        Assert.Equal(ai.chessColor, board.SelectorPiece!.chessColor);
        Assert.Equal(0, host.Log.Messages.Count(m => m.Contains("chose no square", StringComparison.Ordinal)));

        net.Gate.Set();
        StepUntil(host, () => !predictor.IsLoading);
        host.StepSeconds(0.3f);
        Assert.NotEqual(ai.chessColor, board.SelectorPiece!.chessColor);
        Assert.Equal(1, net.Loads);
        Assert.Equal(!fails, predictor.IsReady);
        Assert.Equal(!fails, predictor.IsAvailable);
        Assert.Equal(fails ? 1 : 0, host.Log.Messages.Count(m => m.Contains("chose no square", StringComparison.Ordinal)));
        Assert.Equal(fails ? 0 : 1, host.Log.Messages.Count(m => m.StartsWith("MCTS recommendation:y:", StringComparison.Ordinal)));
        board.UpdateButtons();
        Assert.Equal(!fails, board.AI_sensei!.Interactable);
    }

    /// <summary>A classic level's game opened from the menu: advice is off while the network loads, and comes back with it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAdviceButtonWaitsForTheNetworkAndComesBackWithIt(bool fails)
    {
        var net = new GatedNetwork(new FakeNetwork { Fail = fails });
        using var host = OnDemandHost(net);
        if (fails) host.ExpectError("model.onnx");
        host.StepFrames(3);
        var board = host.Scene.FindObjectOfType<Chessboard>(true)!;
        var predictor = board.ONNX_AI!;
        var advice = host.Get<Button>("AdviceButton");
        SingletonComponent<UIScreenController>.Instance(host.Scene)!.Show(UIScreenController.GameScreenId, false, DifficultyAI.Easy, false);
        host.StepFrames(3);
        Assert.True(predictor.IsLoading);
        Assert.False(advice.Interactable);

        net.Gate.Set();
        StepUntil(host, () => !predictor.IsLoading);
        // Advice is for the player's turn: the computer may open the game.
        StepUntil(host, () => !board.IsComputerThinking);
        host.StepFrames(2);
        Assert.Equal(!fails, advice.Interactable);
    }
}
