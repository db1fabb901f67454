using Reversi.Engine;
using Reversi.Engine.Tests;
using Reversi.Teacher;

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

        var board = TeacherBoard.Start;
        for (int ply = 0; ply < 12 && !board.IsOver; ply++)
        {
            if (board.MustPass) board = board.Play(Bitboard.Pass);
            var stones = new ChessColor[8, 8];
            for (int x = 0; x < 8; x++)
                for (int y = 0; y < 8; y++)
                    stones[x, y] = board.At(x, y) switch { TeacherBoard.Black => ChessColor.Black, TeacherBoard.White => ChessColor.White, _ => ChessColor.NA };
            var c = sensei.Choose(stones, board.BlackToMove ? ChessColor.Black : ChessColor.White);
            int square = Coordinate.IsInBound(c) ? Bitboard.Square(c.x, c.y) : -1;
            Assert.True(square >= 0 && board.IsLegal(square), FormattableString.Invariant($"ply {ply}: {c} is not legal"));
            board = board.Play(square);
        }
    }

    [Fact]
    public void ARealModelThatAnswersNaNIsRefusedAtLoading()
    {
        var b = Enumerable.Repeat(float.NaN, 65).ToArray();
        var path = TinyOnnx.Write(Path.Combine(dir, "nan.onnx"), new float[64 * 65], b, new float[64]);
        var log = new MemoryLogSink();
        using var sensei = new HeadlessOpponent(DifficultyAI.Sensei, model: new ModelAsset(path), log: log);
        Assert.False(sensei.IsReady);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NaN on an empty board", StringComparison.Ordinal));
    }
}
