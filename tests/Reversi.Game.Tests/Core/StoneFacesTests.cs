using System.Numerics;
using Reversi.Engine;

namespace Reversi.Game.Tests.Core;

public class StoneFacesTests
{
    // The face turned away is left out only while the rim hides it; both show while turning.
    [Theory]
    [InlineData(-90f, true, false)]
    [InlineData(-100f, true, false)]
    [InlineData(90f, false, true)]
    [InlineData(-45f, true, true)]
    [InlineData(0f, true, true)]
    public void Only_the_face_toward_the_camera_is_drawn_when_the_stone_lies_facing_it(float tilt, bool white, bool black)
    {
        using var b = new BoardHost();
        var stone = b.Parts.TopStone;
        stone.Transform.EulerAngles = new Vector3(tilt, 0, 0);
        b.Host.Step();
        var faces = stone.GetComponent<StoneFaces>()!;
        Assert.Equal((white, black), (faces.whiteFace!.Enabled, faces.blackFace!.Enabled));
    }
}
