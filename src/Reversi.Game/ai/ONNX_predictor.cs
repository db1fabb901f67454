using Reversi.Engine;

namespace Reversi;

// Placeholder until the network lands; the predictor's owner completes this component.
public sealed class ONNX_predictor : Behaviour
{
    public Chessboard? chessboard;

    /// <summary>The recommended square for the side to move, or (9, 9) when none is found.</summary>
    public Coordinate GetAdvice() => new(9, 9);
}
