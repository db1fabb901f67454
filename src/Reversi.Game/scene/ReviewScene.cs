using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The review screen and its ways in: a Review button on the result (and beside the Result button
/// once it is put aside), and one on the menu for the games of games.txt.
/// </summary>
public static class ReviewScene
{
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 TopRight = new(1, 1);

    /// <summary>The game's scene showing the review of a fixed game at <paramref name="position"/> (-1: the final board).</summary>
    public static void BuildShowcase(Scene scene, int position)
    {
        GameScene.Build(scene);
        scene.CreateObject("OpenReview").AddComponent<OpenReviewOnStart>().position = position;
    }

    public static GameReview Build(Scene scene, ScreenRow screens, UIScreenController controller, Chessboard board, GameOverPopup gameOver, ScreenLayout? layout)
    {
        var screenGo = UiKit.Stretch(scene, "ReviewScreen", screens.Canvas.Transform);
        var screen = screenGo.AddComponent<UIScreen>();
        screen.id = GameReview.ScreenId;
        controller.uiScreens.Add(screen);
        var root = screenGo.Transform;
        // Opaque: it lies over the game screen when a review starts from the result.
        UiKit.Panel(UiKit.Stretch(scene, "Backdrop", root), Palette.Backdrop);

        var review = screenGo.AddComponent<GameReview>();
        (review.controller, review.screen, review.layout, review.chessboard, review.gameOver) = (controller, screen, layout, board, gameOver);
        review.service = scene.CreateObject("GameReviewService").AddComponent<GameReviewService>();

        // Portrait places as built; the landscape ones beside.
        GameObject At(string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 wideAnchor, Vector2 widePos, Vector2 wideSize, Vector2? pivot = null)
        {
            var go = UiKit.Rect(scene, name, root, anchor, pos, size, pivot);
            layout?.Add(go.RectTransform!, Placement.At(wideAnchor, widePos, wideSize, pivot));
            return go;
        }

        var title = At("Title", Top, new Vector2(0, -56), new Vector2(1000, 90), TopRight, new Vector2(-450, -62), new Vector2(820, 80));
        review.titleText = Strings.Localize(UiKit.Label(title, "", 54, Palette.LightInk, bold: true), "review.title");
        review.captionText = UiKit.Label(At("Caption", Top, new Vector2(0, -134), new Vector2(1000, 50), TopRight, new Vector2(-450, -122), new Vector2(820, 46)), "", 32, Palette.PaleInk);

        var boardGo = At("ReviewBoard", Top, new Vector2(0, -600), new Vector2(860, 860), new Vector2(0, 0.5f), new Vector2(540, 0), new Vector2(1000, 1000));
        review.board = ReviewBoardView.Build(scene, boardGo, 860);
        // The board is built for its portrait size; in landscape it is scaled up as a whole.
        if (layout is not null)
        {
            layout.widgets.RemoveAt(layout.widgets.Count - 1);
            layout.Add(boardGo.RectTransform!, Placement.At(new Vector2(0, 0.5f), new Vector2(540, 0), new Vector2(860, 860), scale: 1000f / 860));
        }

        review.positionText = UiKit.Label(At("Position", Top, new Vector2(0, -1066), new Vector2(1040, 56), TopRight, new Vector2(-450, -178), new Vector2(880, 52)), "", 36, Palette.LightInk, bold: true);

        // The graph, and in its place while the teacher works, the progress.
        var graphGo = At("Graph", Top, new Vector2(0, -1190), new Vector2(1000, 170), TopRight, new Vector2(-450, -330), new Vector2(800, 210));
        UiKit.Panel(graphGo, Palette.BackdropLight, 16).RaycastTarget = false;
        review.graph = graphGo.AddComponent<ReviewGraph>();
        review.graph.onPick = review.JumpTo;
        review.graph.area = graphGo.RectTransform;
        review.graph.Prepare(61);
        review.statusText = UiKit.Label(At("Status", Top, new Vector2(0, -1160), new Vector2(1000, 60), TopRight, new Vector2(-450, -300), new Vector2(800, 60)), "", 38, Palette.Info, bold: true);
        var bar = At("Progress", Top, new Vector2(0, -1225), new Vector2(700, 24), TopRight, new Vector2(-450, -370), new Vector2(700, 24));
        UiKit.Panel(bar, Palette.BackdropLight, 12).RaycastTarget = false;
        var fill = UiKit.Panel(UiKit.Stretch(scene, "Fill", bar.Transform), Palette.Accent, 12);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        review.progressFill = fill;
        review.progressBar = bar;
        bar.SetActive(false);

        // Three worst moves, or three a side in two columns with the opponent off.
        var worst = new List<Text>();
        for (int i = 0; i < 6; i++)
        {
                        // In a tall window one under the other, the whole width each: a small window draws them larger.
            var go = At("Worst " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Top, new Vector2(0, -1290 - i * 55), new Vector2(1000, 56),
                TopRight, new Vector2(-450, -465 - i * 50), new Vector2(800, 50));
            worst.Add(UiKit.Label(go, "", 30, Palette.LightInk, TextAnchor.MiddleLeft));
        }
        review.worstTexts = [.. worst];

        var rowsGo = At("MoveRows", Top, new Vector2(0, -1692), new Vector2(1000, 196), TopRight, new Vector2(-450, -845), new Vector2(800, 190));
        review.rows = rowsGo.AddComponent<MoveRowsView>();
        review.rows.area = rowsGo.RectTransform;
        review.rows.onPick = review.JumpTo;
        (review.rows.pairsPerLine, review.rows.lines) = (5, 4);
        // As many as either arrangement shows (five pairs on four lines, or three on six).
        review.rows.Prepare(20);

        // Buttons: back and on a move, the final board, other games, leave.
        Button Btn(string name, string caption, float x, float wideX, float width, Action click, bool primary = false)
        {
            var (b, text) = UiKit.CaptionedButton(scene, name, root, new Vector2(0.5f, 0), new Vector2(x, 80), new Vector2(width, 96), caption, primary ? Palette.Accent : Palette.Secondary, 40);
            text.Color = Palette.OnButton;
            layout?.Add(b.GameObject.RectTransform!, Placement.At(new Vector2(1, 0), new Vector2(wideX, 70), new Vector2(width, 96)));
            b.OnClick.AddPersistentListener(click);
            return b;
        }
        review.earlierButton = Btn("ReviewEarlierGame", "▲", -450, -880, 110, () => review.OtherGame(+1));
        Btn("ReviewPrevious", "◀", -300, -750, 130, () => review.Step(-1), primary: true);
        Btn("ReviewNext", "▶", -150, -610, 130, () => review.Step(+1), primary: true);
        Strings.Localize(Btn("ReviewFinal", "", 55, -420, 260, review.ToFinal).GameObject.GetComponentInChildren<Text>()!, "review.toFinal");
        review.laterButton = Btn("ReviewLaterGame", "▼", 250, -260, 110, () => review.OtherGame(-1));
        Strings.Localize(Btn("ReviewBack", "", 400, -145, 170, review.Leave).GameObject.GetComponentInChildren<Text>()!, "sections.back");

        AddEntries(scene, review, gameOver, screens, layout);
        AddGameRows(scene, review, board, layout);
        return review;
    }

    /// <summary>The game screen's record as rows, where its one line was.</summary>
    private static void AddGameRows(Scene scene, GameReview review, Chessboard board, ScreenLayout? layout)
    {
        if (scene.FindIncludingInactive("MoveList") is not { } list || list.GetComponent<MoveListView>() is not { } view) return;
        var lrt = list.RectTransform!;
        var go = UiKit.Rect(scene, "GameMoveRows", lrt.Parent!, lrt.AnchorMin, lrt.AnchoredPosition + new Vector2(0, 6), new Vector2(lrt.SizeDelta.X, 76));
        if (layout?.widgets.FindIndex(w => w.Rect == lrt) is int i and >= 0)
        {
            var l = layout.widgets[i].Landscape;
            layout.Add(go.RectTransform!, l with { Size = new Vector2(l.Size.X, 230) });
            if (layout.narrow.TryGetValue(lrt, out var n)) layout.AddNarrow(go.RectTransform!, n with { Size = new Vector2(n.Size.X, 150) });
        }
        // The rows in a child, so that hiding them leaves their keeper running.
        var rowsGo = UiKit.Stretch(scene, "Rows", go.Transform);
        var rows = rowsGo.AddComponent<MoveRowsView>();
        rows.area = rowsGo.RectTransform;
        (rows.pairsPerLine, rows.lines, rows.fontSize) = (5, 2, 28);
        rows.Prepare(12);
        var keeper = go.AddComponent<GameMoveRows>();
        (keeper.chessboard, keeper.rows, keeper.layout, keeper.review) = (board, rows, layout, review);
        (keeper.line, keeper.lineView) = (view.text, view);
    }

    private static void AddEntries(Scene scene, GameReview review, GameOverPopup gameOver, ScreenRow screens, ScreenLayout? layout)
    {
        // On the result card, between the count and its buttons.
        if (gameOver.uiContainer is { } card)
        {
            card.SizeDelta += new Vector2(0, 130);
            var (b, caption) = UiKit.CaptionedButton(scene, "GameOverReviewButton", card, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(620, 96), "", Palette.Secondary, Metrics.ButtonFont);
            caption.Color = Palette.OnButton;
            ShortForm.Add(Strings.Localize(caption, "review.open"));
            b.OnClick.AddPersistentListener(review.ReviewFinishedGame);
        }
        // Beside the Result button while the result is put aside.
        if (gameOver.resultButton is { } result)
        {
            var rt = result.GameObject.RectTransform!;
            var (b, caption) = UiKit.CaptionedButton(scene, "ReviewButton", rt.Parent!, rt.AnchorMin, rt.AnchoredPosition + new Vector2(rt.SizeDelta.X + 30, 0), new Vector2(250, rt.SizeDelta.Y), "", Palette.Secondary, Metrics.ButtonFont);
            caption.Color = Palette.OnButton;
            Strings.Localize(caption, "review.short");
            b.OnClick.AddPersistentListener(review.ReviewFinishedGame);
            (review.resultButton, review.reviewButton) = (result.GameObject, b.GameObject);
            b.GameObject.SetActive(false);
            if (layout?.widgets.FindIndex(w => w.Rect == rt) is int i and >= 0)
            {
                var l = layout.widgets[i].Landscape;
                // Left of the Result button, at its own width.
                layout.Add(b.GameObject.RectTransform!, l with { Position = l.Position + new Vector2(-(l.Size.X / 2 + 30 + 125) * l.Scale, 0), Size = new Vector2(250, l.Size.Y) });
                if (layout.narrow.TryGetValue(rt, out var n)) layout.AddNarrow(b.GameObject.RectTransform!, n with { Position = n.Position + new Vector2(-(n.Size.X / 2 + 20 + 95) * n.Scale, 0), Size = new Vector2(190, n.Size.Y) });
            }
        }
        // On the menu, beside How to play.
        if (screens.Main.GameObject.GetComponentInChildren<MenuNavigation>() is { } keys && scene.Find("HowToPlayButton") is { } howTo)
        {
            var hrt = howTo.RectTransform!;
            var (b, caption) = UiKit.CaptionedButton(scene, "ReviewGamesButton", hrt.Parent!, hrt.AnchorMin, hrt.AnchoredPosition, hrt.SizeDelta, "", Palette.Secondary, 50);
            caption.Color = Palette.OnButton;
            Strings.Localize(caption, "review.menu");
            b.OnClick.AddPersistentListener(review.ReviewRecentGames);
            // Next after How to play, before the language list.
            keys.items.Insert(Math.Max(0, keys.items.IndexOf(howTo.GetComponent<Button>()!) + 1), b);
            int i = layout?.widgets.FindIndex(w => w.Rect == hrt) ?? -1;
            var portrait = Placement.Of(hrt);
            // Two buttons where there was one, side by side.
            var halfP = portrait with { Size = new Vector2(portrait.Size.X * 0.78f, portrait.Size.Y) };
            Placement.At(portrait.AnchorMin, portrait.Position + new Vector2(-portrait.Size.X * 0.42f, 0), halfP.Size).ApplyTo(hrt);
            Placement.At(portrait.AnchorMin, portrait.Position + new Vector2(portrait.Size.X * 0.42f, 0), halfP.Size).ApplyTo(b.GameObject.RectTransform!);
            if (layout is not null && i >= 0)
            {
                var land = layout.widgets[i].Landscape;
                var halfL = new Vector2(land.Size.X * 0.72f, land.Size.Y);
                layout.widgets[i] = (hrt, Placement.Of(hrt), land with { Position = land.Position + new Vector2(-land.Size.X * 0.38f, 0), Size = halfL });
                layout.Add(b.GameObject.RectTransform!, land with { Position = land.Position + new Vector2(land.Size.X * 0.38f, 0), Size = halfL });
            }
        }
    }
}

/// <summary>The review of a fixed game, opened in the first frame (for screenshots).</summary>
public sealed class OpenReviewOnStart : Behaviour
{
    // The teacher at depth 4 against itself, White's 44th move the worst square of its position.
    public const string Fixture = "2026-12-30T10:00:00Z\tHard\tcomputer\tplayer\tBlack\t48-16\td3e3f6c3f3c5c4b5d2f4e2f2g5e1f1g1b4a3c1g4f5g3c2h6h4e6b3a2a4a5d7e7d8f7h3c8c7c6d6f8d1b1e8h5b7b6a6h2a1g2h1b2h7a7b8a8g6g7h8g8";

    /// <summary>The position shown once the review is in (-1: the final board).</summary>
    public int position = -1;

    private bool opened;

    protected override void Update()
    {
        var review = Scene.FindObjectOfType<GameReview>();
        if (review is null) return;
        if (!opened)
        {
            opened = true;
            var game = FinishedGame.Parse(Fixture)!;
            // A check scene: its screenshot must show the finished review however busy the machine
            // is, so the analysis is made here, in the first frame, as the game never does.
            var squares = game.Moves.Select(c => Reversi.Teacher.Bitboard.Square(c.x, c.y)).ToList();
            review.service?.Remember(game.Key, Reversi.Teacher.GameAnalysis.Analyze(squares, game.BlackFirst));
            review.ReviewGames([game], animate: false);
        }
        if (review.Analysis is null) return;
        if (position >= 0) review.JumpTo(position);
        Enabled = false;
    }
}

