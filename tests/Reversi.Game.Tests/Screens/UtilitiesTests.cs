using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi.Tests.Screens;

public class UtilitiesTests
{
    [Theory]
    [InlineData(12, 18, 6)]
    [InlineData(7, 7, 7)]
    [InlineData(1, 9, 1)]
    [InlineData(0, 12, 1)]
    [InlineData(-4, 8, 1)]
    [InlineData(9, 6, 3)]
    public void GcdCountsDownFromTheSmallerValue(int a, int b, int expected) => Assert.Equal(expected, Utilities.GCD(a, b));

    [Theory]
    [InlineData('Q', 'q')]
    [InlineData('q', 'q')]
    [InlineData('[', '[')]
    [InlineData('É', 'É')]
    [InlineData('@', '@')]
    public void CharToLowerOnlyFoldsAsciiCapitals(char c, char expected) => Assert.Equal(expected, Utilities.CharToLower(c));

    [Fact]
    public void EasingCurves()
    {
        Assert.Equal(0f, Utilities.EaseOut(0));
        Assert.Equal(1f, Utilities.EaseOut(1));
        Assert.Equal(0.875f, Utilities.EaseOut(0.5f), 5);
        Assert.Equal(0.125f, Utilities.EaseIn(0.5f), 5);
    }

    [Fact]
    public void ScreenAndWorldMeasuresFollowTheScreenAndCamera()
    {
        using var host = new HeadlessHost(s =>
        {
            var cam = s.CreateObject("Cam").AddComponent<Camera>();
            cam.OrthographicSize = 2.5f;
            s.MainCamera = cam;
        }, width: 720, height: 1280);
        Assert.Equal(0.6667f, Utilities.XScale(host.Scene), 4);
        Assert.Equal(1280 / 1920f, Utilities.YScale(host.Scene), 5);
        Assert.Equal(5f, Utilities.WorldHeight(host.Scene), 5);
        Assert.Equal(5f * 720 / 1280, Utilities.WorldWidth(host.Scene), 5);

        // A window made wider is read at once, not remembered from the start.
        host.Scene.Platform.ScreenWidth = 1280;
        host.Scene.Platform.ScreenHeight = 720;
        Assert.Equal(1280 / 1080f, Utilities.XScale(host.Scene), 4);
        Assert.Equal(5f * 1280 / 720, Utilities.WorldWidth(host.Scene), 4);
    }

    [Fact]
    public void CsvSplitsLinesAndFieldsWithoutQuoting()
    {
        var rows = Utilities.ParseCSVFile("a,b\nc", ',');
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "a", "b" }, rows[0]);
        Assert.Equal(new[] { "c" }, rows[1]);

        rows = Utilities.ParseCSVFile("\"x,y\",\r\n", ',');
        Assert.Equal(new[] { "\"x", "y\"", "\r" }, rows[0]);
        Assert.Equal(new[] { "" }, rows[1]);
    }

    [Fact]
    public void JsonWriterIsCompactAndCanEscapeItsQuotes()
    {
        var list = new List<object> { 1, true, "x" };
        Assert.Equal("[1,true,\"x\"]", Utilities.ConvertToJsonString(list));
        Assert.Equal("[1,true,\\\"x\\\"]", Utilities.ConvertToJsonString(list, true));

        var dict = new Dictionary<string, object> { ["b"] = new[] { 1.5, 2 }, ["a"] = "q\"t", ["c"] = false };
        Assert.Equal("{\"b\":[1.5,2],\"a\":\"q\"t\",\"c\":false}", Utilities.ConvertToJsonString(dict));
    }

    [Fact]
    public void CompareListsMatchesRepeatsAndConsumesTheLists()
    {
        var a = new List<int> { 1, 2, 2 };
        var b = new List<int> { 2, 1, 2 };
        Assert.True(Utilities.CompareLists(a, b));
        Assert.Empty(a);
        Assert.Empty(b);

        a = new List<int> { 1, 2 };
        b = new List<int> { 2, 3 };
        Assert.False(Utilities.CompareLists(a, b));
        Assert.Equal(new[] { 1 }, a);
        Assert.Equal(new[] { 3 }, b);

        a = new List<int> { 1 };
        b = new List<int> { 1, 1 };
        Assert.False(Utilities.CompareLists(a, b));
        Assert.Single(a);
        Assert.Equal(2, b.Count);
    }

    [Fact]
    public void ListHelpers()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        Utilities.Filter(list, x => x % 2 == 0);
        Assert.Equal(new[] { 1, 3 }, list);

        var mapped = Utilities.Map<int, string>(list, x => "n" + x.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(new[] { "n1", "n3" }, mapped);
        Assert.Equal(new[] { 1, 3 }, list);

        int p = 1, q = 2;
        Utilities.SwapValue(ref p, ref q);
        Assert.Equal((2, 1), (p, q));
    }

    [Fact]
    public void Md5IsLowerCaseHexOfAsciiBytes()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utilities.CalculateMD5Hash(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utilities.CalculateMD5Hash("abc"));
        Assert.Equal(Utilities.CalculateMD5Hash("a?c"), Utilities.CalculateMD5Hash("aéc"));
    }

    [Fact]
    public void FindFileSearchesFilesBeforeSubdirectoriesByExactStem()
    {
        var root = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sub", "deep"));
        File.WriteAllText(Path.Combine(root, "sub", "deep", "target.txt"), "");
        File.WriteAllText(Path.Combine(root, "Target.json"), "");
        try
        {
            Assert.Equal(Path.Combine(root, "sub", "deep", "target.txt"), Utilities.FindFile("target", root));
            Assert.Equal(Path.Combine(root, "Target.json"), Utilities.FindFile("Target", root));
            Assert.Null(Utilities.FindFile("missing", root));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void PointerTestsTreatTheFirstTouchAsThePointerAndIgnoreTheMouse()
    {
        using var host = new HeadlessHost(_ => { });
        var input = host.Input;
        input.Mouse.Position = new Vector2(300, 400);
        Assert.Equal(Vector2.Zero, Utilities.MousePosition(host.Scene));
        Assert.True(Utilities.MouseNone(host.Scene));

        input.Touchscreen.SetTouches([new Touch(1, new Vector2(5, 6), TouchPhase.Began)]);
        Assert.Equal(new Vector2(5, 6), Utilities.MousePosition(host.Scene));
        Assert.True(Utilities.MouseDown(host.Scene));
        Assert.False(Utilities.MouseNone(host.Scene));

        input.Touchscreen.SetTouches([new Touch(1, new Vector2(5, 6), TouchPhase.Canceled)]);
        Assert.False(Utilities.MouseUp(host.Scene));
        input.Touchscreen.SetTouches([new Touch(1, new Vector2(5, 6), TouchPhase.Ended)]);
        Assert.True(Utilities.MouseUp(host.Scene));

        input.Touchscreen.SetTouches([]);
        input.Mouse.LeftButton = true;
        Assert.True(Utilities.MouseDown(host.Scene));
        Assert.False(Utilities.MouseNone(host.Scene));
        host.Step();
        Assert.False(Utilities.MouseDown(host.Scene));
        input.Mouse.LeftButton = false;
        Assert.True(Utilities.MouseUp(host.Scene));
    }

    [Fact]
    public void SceneHelpers()
    {
        var holder = default(GameObject)!;
        var template = new Prefab("Item", go => go.AddComponent<Probe>());
        using var host = new HeadlessHost(s =>
        {
            holder = s.CreateObject("Holder");
            s.CreateObject("A", holder.Transform);
            s.CreateObject("B", s.CreateObject("Mid", holder.Transform).Transform);
        });
        Utilities.SetLayer(holder, 5, applyToChildren: true);
        Assert.All(host.Scene.AllObjects().Where(g => g.Name != "Holder"), g => Assert.Equal(5, g.Layer));
        Utilities.SetLayer(holder, 2);
        Assert.Equal(2, holder.Layer);
        Assert.Equal(5, host.Object("B").Layer);

        var list = new List<Probe>();
        Utilities.SyncList(3, template, holder.Transform, list);
        Assert.Equal(3, list.Count);
        Assert.All(list, p => Assert.Same(holder.Transform, p.Transform.Parent));
        var kept = list[0];
        Utilities.SyncList(1, template, holder.Transform, list);
        host.Step();
        Assert.Same(kept, Assert.Single(list));
        Assert.Equal(3, holder.Transform.ChildCount);

        Utilities.DestroyAllChildren(holder.Transform);
        host.Step();
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    [Fact]
    public void CanvasIsFoundOnTheNearestAncestor()
    {
        Transform leaf = null!;
        Canvas canvas = null!;
        using var host = new HeadlessHost(s =>
        {
            var root = s.CreateUIObject("Root");
            canvas = root.AddComponent<Canvas>();
            leaf = s.CreateUIObject("Leaf", s.CreateUIObject("Mid", root.Transform).Transform).Transform;
        });
        Assert.Same(canvas, Utilities.GetCanvas(leaf));
        Assert.Null(Utilities.GetCanvas(host.Scene.CreateObject("Loose").Transform));
    }

    [Fact]
    public void AndroidBridgeWarnsOnceAndReturnsTheDefault()
    {
        using var host = new HeadlessHost(_ => { });
        Assert.Equal(0, Utilities.CallExternalAndroid<int>(host.Scene.Log, "vibrate", 100));
        Assert.Null(Utilities.CallExternalAndroid<string>(host.Scene.Log, "name"));
        Utilities.CallExternalAndroid(host.Scene.Log, "share", "x");
        Assert.Equal(3, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no Android activity", StringComparison.Ordinal)));
    }

    [Fact]
    public void PrintListJoinsWithCommas()
    {
        using var host = new HeadlessHost(_ => { });
        Utilities.PrintList(host.Scene.Log, new List<int> { 1, 2, 3 });
        Assert.True(host.Log.Contains("1, 2, 3"));
    }

    private sealed class Probe : Behaviour;
}
