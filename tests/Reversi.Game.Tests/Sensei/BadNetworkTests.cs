using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi.Game.Tests.Sensei;

/// <summary>A network that loads but answers NaN, infinities or huge numbers.</summary>
public class BadNetworkTests
{
    public static TheoryData<string, float> BadNumbers => new()
    {
        { "policy", float.NaN },
        { "policy", float.PositiveInfinity },
        { "policy", 1e30f },
        { "value", float.NaN },
        { "value", float.NegativeInfinity },
        { "value", 1e30f },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void ALoadCheckThatSeesBadNumbersRefusesTheModelWithOneError(string output, float bad)
    {
        var net = new FakeNetwork();
        if (output == "policy") net.SetLogits(Enumerable.Repeat(bad, 65).ToArray());
        else net.SetValue(bad);
        var (mcts, predictor, log) = net.Build();
        Assert.False(predictor.IsReady);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Sensei and advice are unavailable", error.Message);
        Assert.Contains("empty board", error.Message);
        Assert.NotNull(mcts);
    }

    [Fact]
    public void OneBadPolicyNumberAtLoadingIsEnough()
    {
        var net = new FakeNetwork();
        var logits = new float[65];
        logits[30] = float.NaN;
        net.SetLogits(logits);
        Assert.False(net.Build().Predictor.IsReady);
    }

    /// <summary>Numbers that turn bad only in play: the search still ends and picks a legal square.</summary>
    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void TheSearchEndsWhateverTheNetworkAnswersInPlay(string output, float bad)
    {
        var net = new FakeNetwork(v: output == "value" ? bad : null);
        var (mcts, predictor, log) = net.Build();
        Assert.True(predictor.IsReady);
        if (output == "policy") net.SetLogits(Enumerable.Repeat(bad, 65).ToArray());
        mcts.Scene.Log.RemoveSink(log);

        // The start, two middle games, and a position where the side to move must pass.
        var mustPass = TeacherBoard.FromColours(1UL << Bitboard.Square(0, 0), 1UL << Bitboard.Square(1, 0), blackToMove: false);
        foreach (var board in new[] { TeacherBoard.Start, TeacherBoard.RandomPosition(new Random(3), 20), TeacherBoard.RandomPosition(new Random(9), 40), mustPass })
        {
            var grid = new int[8, 8];
            for (int s = 0; s < 64; s++) grid[Bitboard.X(s), Bitboard.Y(s)] = (board.Player >> s & 1) != 0 ? 1 : (board.Opponent >> s & 1) != 0 ? -1 : 0;
            for (int call = 0; call < 3; call++)
            {
                var probs = mcts.GetActionProb(grid);
                int best = Array.IndexOf(probs, probs.Max());
                Assert.True(board.IsLegal(best), FormattableString.Invariant($"{best} is not legal in\n{board}"));
            }
        }
    }
}
