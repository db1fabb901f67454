using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi.Game.Tests.Core;

public class BoardCoordinatesTests
{
    private static Vector2 LabelAt(HeadlessHost host, string name) => host.Get<RectTransform>(name).CanvasRect().Center;

    private static Vector2 SquareAt(HeadlessHost host, int file, int rank)
    {
        var holder = host.Object("ChessHolder").Transform;
        var world = Vector3.Transform(new Vector3(file * BoardScene.Square, 0, -rank * BoardScene.Square), holder.LocalToWorldMatrix);
        return host.Scene.MainCamera!.WorldToScreenPoint(world);
    }

    // The texts sit on the frame in line with their squares, and follow the board when it slides.
    [Fact]
    public void Letters_and_digits_line_up_with_the_squares_and_follow_the_board()
    {
        using var b = new BoardHost();
        var host = b.Host;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 8; i++)
            {
                var file = LabelAt(host, "File" + "abcdefgh"[i]);
                var rank = LabelAt(host, "Rank" + (i + 1).ToString(CultureInfo.InvariantCulture));
                var top = SquareAt(host, i, 0);
                var left = SquareAt(host, 0, i);
                Assert.Equal(top.X, file.X, 1f);
                Assert.True(file.Y > top.Y + BoardScene.Square / 2 / BoardScene.CameraSize * 960, FormattableString.Invariant($"{i}: the letter is not above the top row"));
                Assert.Equal(left.Y, rank.Y, 1f);
                Assert.True(rank.X < left.X - 50, FormattableString.Invariant($"{i}: the digit is not left of the first column"));
            }
            b.Parts.BoardObject.Transform.Position += new Vector3(0.3f, 0, 0);
            host.Step();
        }
    }
}
