using Reversi.Engine;
using Reversi.Engine.Tests;

namespace Reversi.Game.Tests.Sensei;

/// <summary>The Sensei level through ONNX Runtime, on a tiny network the test writes itself.</summary>
public sealed class RuntimeSenseiTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("reversi-sensei").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void SenseiPlaysLegalSquaresThroughTheRealRuntime()
    {
        // Priors rise with the action index, values with the stones of the side to move.
        var b = Enumerable.Range(0, 65).Select(k => k * 0.05f).ToArray();
        var v = Enumerable.Repeat(0.02f, 64).ToArray();
        var path = TinyOnnx.Write(Path.Combine(dir, "tiny.onnx"), new float[64 * 65], b, v);
        using var sensei = new HeadlessOpponent(DifficultyAI.Sensei, model: new ModelAsset(path));
        Assert.True(sensei.IsReady);

        var (stones, toMove) = NBoardSession.StartPosition();
        for (int ply = 0; ply < 12; ply++)
        {
            var c = sensei.Choose(stones, toMove);
            Assert.True(NBoardSession.Flips(stones, c.x, c.y, toMove).Count > 0, FormattableString.Invariant($"ply {ply}: {c} is not legal"));
            foreach (var (fx, fy) in NBoardSession.Flips(stones, c.x, c.y, toMove)) stones[fx, fy] = toMove;
            stones[c.x, c.y] = toMove;
            toMove = toMove.Opposite();
        }
    }
}
