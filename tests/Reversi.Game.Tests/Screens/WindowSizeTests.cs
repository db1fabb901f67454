using System.Numerics;
using Reversi.Engine;

namespace Reversi.Tests.Screens;

/// <summary>
/// The game screen at window shapes away from 9:16 and 16:9: everything inside the window, no
/// two things on top of each other, and the board as large as the shape allows.
/// </summary>
public class WindowSizeTests
{
    private static readonly string[] Widgets =
        ["ScoreBar", "ButtonSettings", "TopLabel", "BottomLabel", "UndoButton", "AdviceButton", "ResetButton", "MenuButton"];

    private static readonly string[] Figures = ["TopStone", "BottomStone", "TopRobot", "BottomRobot"];

    private static HeadlessHost Game(int width, int height)
    {
        var host = new HeadlessHost(GameScene.Build, width: width, height: height);
        host.Step();
        host.Click("AI_easy");
        host.StepSeconds(1);
        return host;
    }

    /// <summary>A widget's rectangle on the screen, in pixels.</summary>
    internal static (Vector2 Min, Vector2 Max) OnScreen(HeadlessHost host, string name)
    {
        var canvas = host.Get<Canvas>(ScreensScene.CanvasName);
        var r = host.Object(name).RectTransform!.CanvasRect();
        return (canvas.CanvasToScreen(r.Min), canvas.CanvasToScreen(r.Max));
    }

    /// <summary>
    /// Where a label's text lies, near enough: its line as wide as its characters (about 0.6 of
    /// the font size each, Latin), placed by its alignment in its rectangle.
    /// </summary>
    internal static (Vector2 Min, Vector2 Max) TextOnScreen(HeadlessHost host, string name)
    {
        var (min, max) = OnScreen(host, name);
        var text = host.Object(name).GetComponent<Text>()!;
        float perUnit = (max.Y - min.Y) / host.Object(name).RectTransform!.RectHeight;
        float w = MathF.Min(max.X - min.X, text.Value.Length * 0.6f * text.FontSize * perUnit);
        float h = MathF.Min(max.Y - min.Y, 1.2f * text.FontSize * perUnit);
        int col = (int)text.Alignment % 3;
        float x = min.X + (max.X - min.X - w) * col / 2f;
        float cy = (min.Y + max.Y) / 2;
        return (new Vector2(x, cy - h / 2), new Vector2(x + w, cy + h / 2));
    }

    /// <summary>What a 3D object draws, on the screen: its parts are unit meshes, their cube corners bound it.</summary>
    internal static (Vector2 Min, Vector2 Max) DrawnOnScreen(HeadlessHost host, GameObject go)
    {
        var cam = host.Scene.MainCamera!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var part in go.GetComponentsInChildren<MeshRenderer>())
        {
            if (!part.GameObject.ActiveInHierarchy) continue;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                var p = cam.WorldToScreenPoint(part.Transform.TransformPoint(corner));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return (min, max);
    }

    private static (Vector2 Min, Vector2 Max) Board(HeadlessHost host)
    {
        var cam = host.Scene.MainCamera!;
        var board = host.Object("PF_Chessboard").Transform;
        float h = BoardScene.BoardSize / 2;
        var a = cam.WorldToScreenPoint(board.Position + new Vector3(-h, -h, 0));
        var b = cam.WorldToScreenPoint(board.Position + new Vector3(h, h, 0));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b, float slack = 1) =>
        a.Min.X < b.Max.X - slack && b.Min.X < a.Max.X - slack && a.Min.Y < b.Max.Y - slack && b.Min.Y < a.Max.Y - slack;

    private static string Show((Vector2 Min, Vector2 Max) r) => FormattableString.Invariant($"{r.Min.X:0},{r.Min.Y:0}..{r.Max.X:0},{r.Max.Y:0}");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(300, 740)]
    [InlineData(800, 600)]
    [InlineData(1920, 600)]
    [InlineData(1366, 768)]
    public void Nothing_is_cut_or_covered_at_any_window_shape(int width, int height)
    {
        using var host = Game(width, height);
        var parts = new List<(string Name, (Vector2 Min, Vector2 Max) Rect)> { ("board", Board(host)) };
        parts.AddRange(Widgets.Select(n => (n, n.EndsWith("Label", StringComparison.Ordinal) ? TextOnScreen(host, n) : OnScreen(host, n))));
        parts.AddRange(Figures.Select(n => (n, DrawnOnScreen(host, host.Object(n)))));
        foreach (var (name, r) in parts)
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f,
                FormattableString.Invariant($"{name} at {Show(r)} is cut by the {width}x{height} window"));
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect, 4), $"{parts[i].Name} {Show(parts[i].Rect)} overlaps {parts[j].Name} {Show(parts[j].Rect)}");
        // The column letters stay clear of the opponent's label.
        var label = TextOnScreen(host, "TopLabel");
        foreach (var file in "abcdefgh")
            Assert.False(Overlap(OnScreen(host, "File" + file), label, 2), $"File{file} {Show(OnScreen(host, "File" + file))} is under the label {Show(label)}");
    }

    [Theory]
    [InlineData(400, 900)]
    [InlineData(300, 740)]
    public void A_window_narrower_than_9_16_shows_the_whole_width_with_the_board_nearly_full_width(int width, int height)
    {
        using var host = Game(width, height);
        var board = Board(host);
        Assert.InRange(board.Max.X - board.Min.X, width * 0.85f, width);
    }

    [Theory]
    [InlineData(800, 600, 0.8f)]
    [InlineData(1920, 600, 0.9f)]
    [InlineData(1366, 768, 0.9f)]
    public void A_wide_window_keeps_the_board_tall_and_the_side_panel_beside_it(int width, int height, float boardShare)
    {
        using var host = Game(width, height);
        var board = Board(host);
        Assert.InRange(board.Max.Y - board.Min.Y, height * boardShare, height);
        // The panel follows the board closely, with no wide empty strip between them.
        float panelLeft = Widgets.Select(n => OnScreen(host, n).Min.X).Min();
        Assert.InRange(panelLeft - board.Max.X, 0, width * 0.06f);
        // Left and right of the pair the window shows equal margins.
        float panelRight = Widgets.Select(n => OnScreen(host, n).Max.X).Max();
        Assert.True(MathF.Abs(board.Min.X - (width - panelRight)) < width * 0.05f, FormattableString.Invariant($"margins {board.Min.X:0} and {width - panelRight:0}"));
        // The captions under the round buttons stay readable.
        var caption = host.Object("UndoButton").GetComponentsInChildren<Text>().Single(t => t.Value.Length > 0);
        var canvas = host.Get<Canvas>(ScreensScene.CanvasName);
        float scale = 1;
        for (Transform? t = caption.Transform; t is not null; t = t.Parent) scale *= t.LocalScale.Y;
        Assert.True(caption.FontSize * scale * canvas.ScaleFactor >= ScreenLayout.SmallestTextPixels - 0.01f, FormattableString.Invariant($"caption {caption.FontSize * scale * canvas.ScaleFactor:0.0} px"));
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    [Fact]
    public void Every_text_on_a_cream_card_has_a_readable_contrast()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var checkedTexts = new List<string>();
        foreach (var go in host.Scene.AllObjects())
            foreach (var text in go.GetComponents<Text>())
            {
                // The nearest panel behind the text.
                Image? under = null;
                for (var t = text.Transform.Parent; t is not null && under is null; t = t.Parent) under = t.GameObject.GetComponent<Image>();
                if (under is null || under.Color != Palette.Card || text.Color.A < 1) continue;
                // A caption under a round button stands beside its card, not on it.
                if (!under.GameObject.RectTransform!.CanvasRect().Contains(text.GameObject.RectTransform!.CanvasRect().Center)) continue;
                double a = Luminance(text.Color), b = Luminance(under.Color);
                double ratio = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
                Assert.True(ratio >= 4.5, FormattableString.Invariant($"{go.Name} \"{text.Value}\" at {ratio:0.0}:1 on the card"));
                checkedTexts.Add(go.Name);
            }
        // The level notes and the settings' notes are among them.
        Assert.Contains("Note", checkedTexts);
        Assert.Contains("Hint", checkedTexts);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(380, 675)]
    [InlineData(800, 600)]
    [InlineData(1366, 768)]
    public void A_result_put_aside_leaves_its_buttons_clear_of_everything_else(int width, int height)
    {
        using var host = Game(width, height);
        host.Get<Chessboard>("PF_Chessboard").GameEnd();
        host.StepSeconds(1);
        host.TapKey(Key.Escape);
        host.StepSeconds(1);
        Assert.True(host.Get<GameOverPopup>("GameOverPopup").isAside);
        var buttons = new[] { "ResultButton", "ReviewButton" }.Where(n => host.Scene.FindIncludingInactive(n) is { ActiveInHierarchy: true }).ToList();
        Assert.Contains("ResultButton", buttons);
        var others = new List<(string Name, (Vector2 Min, Vector2 Max) Rect)> { ("board", Board(host)) };
        foreach (var n in Widgets.Append("MoveList"))
            if (host.Object(n).ActiveInHierarchy) others.Add((n, n.EndsWith("Label", StringComparison.Ordinal) ? TextOnScreen(host, n) : OnScreen(host, n)));
        foreach (var n in Figures)
            if (host.Object(n).ActiveInHierarchy) others.Add((n, DrawnOnScreen(host, host.Object(n))));
        foreach (var b in buttons)
        {
            var r = OnScreen(host, b);
            Assert.True(r.Min.X >= 0 && r.Max.X <= width && r.Min.Y >= 0 && r.Max.Y <= height, $"{b} {Show(r)} is cut");
            foreach (var (name, rect) in others)
                Assert.False(Overlap(r, rect, 4), $"{b} {Show(r)} overlaps {name} {Show(rect)}");
        }
    }
    /// <summary>
    /// With the window's least font (capitals 11 pixels tall: a 22-pixel font) in the first
    /// laptop window and a narrow one, in Japanese, whose characters run widest: every level
    /// card's note stays on one line (in fewer words where needed), and the undo popup's text has
    /// room for all its lines, clear of its title and its buttons.
    /// </summary>
    [Theory]
    [InlineData(380, 675)]
    [InlineData(300, 740)]
    public void With_the_least_font_the_menu_notes_and_a_popup_text_keep_to_their_room(int width, int height)
    {
        using var host = new HeadlessHost(GameScene.Build, width: width, height: height);
        host.Scene.Platform.MinTextPixels = 12;
        host.Step();
        host.Get<Dropdown>("LanguageDropdown").Choose(1);
        Assert.Equal("ja", host.Scene.Services.Localization.SelectedLocale.Code);
        host.StepSeconds(1);
        // The least is known for sure only once the font is loaded: the texts follow it when it rises.
        host.Scene.Platform.MinTextPixels = 22;
        host.StepSeconds(0.5f);
        var notes = host.Scene.AllObjects().Where(g => g.Name == "Note" && g.ActiveInHierarchy && g.Transform.Parent?.GameObject.Name is "Enabled" or "Locked").ToList();
        Assert.Equal(5, notes.Count);
        foreach (var note in notes)
        {
            var text = note.GetComponent<Text>()!;
            Assert.True(TextFit.FitsOneLine(text, text.Value), $"note \"{text.Value}\" runs past its card");
        }

        var matta = host.Scene.FindObjectOfType<MattaPopup>(true)!;
        matta.Show();
        host.StepSeconds(1);
        Assert.True(matta.GameObject.ActiveInHierarchy);
        var body = matta.mainText!;
        var box = body.RectTransform!.CanvasRect();
        float need = TextFit.Height(host.Scene, body.Value, TextFit.DrawnSize(body), box.Width);
        Assert.True(need <= box.Height + 0.5f, FormattableString.Invariant($"the text needs {need:0} of {box.Height:0}"));
        var title = matta.GameObject.GetComponentsInChildren<Text>(true).First(t => t.GameObject.Name == "Title").RectTransform!.CanvasRect();
        var buttons = host.Object("MattaAgreeButton").RectTransform!.CanvasRect();
        // The lines stand in the middle of the box: their block clears the title above and the buttons below.
        float top = box.Center.Y + need / 2, bottom = box.Center.Y - need / 2;
        Assert.True(top <= title.Min.Y + 20 && bottom >= buttons.Max.Y, FormattableString.Invariant($"text {bottom:0}..{top:0}, title from {title.Min.Y:0}, buttons to {buttons.Max.Y:0}"));

        // The watch-ad pill: its badge's word inside the badge and the caption's line clear of it, or no badge.
        var pill = host.Object("MattaAgreeButton");
        var caption = pill.GetComponentsInChildren<Text>(true).First(t => t.GameObject.Transform.Parent == pill.Transform);
        var captionLine = LineIn(caption);
        var badge = pill.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == "AdBadge").GameObject;
        if (badge.ActiveSelf)
        {
            var word = badge.GetComponentInChildren<Text>()!;
            Assert.True(LineIn(word).Max.X - LineIn(word).Min.X <= badge.RectTransform!.RectWidth, $"\"{word.Value}\" runs past its badge");
            Assert.True(captionLine.Min.X >= badge.RectTransform!.CanvasRect().Max.X, $"\"{caption.Value}\" runs over the badge");
        }
        Assert.True(TextFit.FitsOneLine(caption, caption.Value), $"\"{caption.Value}\" runs past its pill");
        matta.Hide();
        host.StepSeconds(1);

        // The settings: the countdown's label on one line, clear of its list.
        host.Click("ButtonSettings");
        host.StepSeconds(1);
        var countdown = host.Object("DropdownCountdown").RectTransform!.CanvasRect();
        var label = host.Scene.AllObjects().First(g => g.Name.StartsWith("Label ", StringComparison.Ordinal) && g.GetComponent<Text>()!.LocalizationKey!.StartsWith("hud.countdown", StringComparison.Ordinal)).GetComponent<Text>()!;
        Assert.True(TextFit.FitsOneLine(label, label.Value) && label.RectTransform!.CanvasRect().Max.X < countdown.Min.X,
            $"\"{label.Value}\" reaches its list");
        // The keys list under them: each thing a key does on one line, clear of the others.
        var keys = host.Scene.AllObjects().First(g => g.Name == "Keyboard" && g.GetComponent<RectTransform>() is not null && g.Transform.Find("Key T") is not null);
        var whats = keys.GetComponentsInChildren<Text>(true).Where(t => t.GameObject.Name.StartsWith("What ", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, whats.Count);
        foreach (var what in whats)
            Assert.True(TextFit.FitsOneLine(what, what.Value), $"\"{what.Value}\" takes two lines in the keys list");
    }

    /// <summary>Where one line of a text lies in the canvas, centred in its box as the popups' texts are.</summary>
    private static (Vector2 Min, Vector2 Max) LineIn(Text text)
    {
        var box = text.RectTransform!.CanvasRect();
        float w = TextFit.Width(text, text.Value) * box.Width / text.RectTransform!.RectWidth;
        return (new Vector2(box.Center.X - w / 2, box.Min.Y), new Vector2(box.Center.X + w / 2, box.Max.Y));
    }

    /// <summary>The review's title and caption with the least font: the caption on one line (in fewer words), below the title's.</summary>
    [Theory]
    [InlineData(380, 675)]
    [InlineData(300, 740)]
    public void With_the_least_font_the_review_caption_keeps_to_one_line_under_the_title(int width, int height)
    {
        using var host = new HeadlessHost(s => ReviewScene.BuildShowcase(s, 43), width: width, height: height);
        host.Scene.Platform.MinTextPixels = 16;
        host.StepSeconds(2);
        var review = host.Scene.FindObjectOfType<GameReview>()!;
        var (title, caption) = (review.titleText!, review.captionText!);
        Assert.True(caption.GameObject.ActiveInHierarchy && caption.Value.Length > 0);
        Assert.True(TextFit.FitsOneLine(caption, caption.Value), $"\"{caption.Value}\" takes two lines");
        float Top(Text t) => t.RectTransform!.CanvasRect().Center.Y + TextFit.DrawnSize(t) / 2;
        float Bottom(Text t) => t.Alignment == TextAnchor.UpperCenter ? t.RectTransform!.CanvasRect().Max.Y - TextFit.DrawnSize(t) : t.RectTransform!.CanvasRect().Center.Y - TextFit.DrawnSize(t) / 2;
        float gap = (Bottom(title) - Top(caption)) * TextFit.PixelsPerUnit(caption.Transform);
        Assert.True(gap >= 6, FormattableString.Invariant($"{gap:0.0} px between the title and the caption"));
    }
}
