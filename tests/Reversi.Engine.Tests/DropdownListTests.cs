using Reversi.Engine;

namespace Reversi.Engine.Tests;

public sealed class DropdownListTests
{
    [Theory]
    [InlineData(1000f, false)]
    [InlineData(100f, true)]
    public void The_list_opens_downwards_unless_it_would_leave_the_canvas(float y, bool upwards)
    {
        Dropdown? dd = null;
        using var host = new HeadlessHost(s =>
        {
            var canvas = Fixtures.Canvas(s);
            var go = Fixtures.Rect(s, "Pick", canvas.Transform, 100, y, 400, 80);
            go.AddComponent<Image>();
            dd = go.AddComponent<Dropdown>();
            dd.AddOptions(["A", "B", "C"]);
        });
        host.Click("Pick");
        Assert.True(dd!.IsExpanded);
        var rows = dd.OptionRowRects;
        float firstY = upwards ? y + 80 + 2 * 80 : y - 80;
        Assert.Equal(new Rect(100, firstY, 400, 80), rows[0]);
        Assert.Equal(firstY - 160, rows[2].Y);

        host.TapScreen(rows[2].Center);
        Assert.Equal(2, dd.Value);
    }
}
