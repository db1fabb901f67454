using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi.Tests.Review;

/// <summary>The review screen in the whole scene: from the menu, stepping through a game, and leaving.</summary>
public class GameReviewScenarioTests
{
    // Against Hard with White: the teacher at depth 4 for both sides, except White's 44th move, h5,
    // the worst square of its position (g2 keeps 10 discs more).
    private const string Blunder = "2026-12-30T10:00:00Z\tHard\tcomputer\tplayer\tBlack\t48-16\td3e3f6c3f3c5c4b5d2f4e2f2g5e1f1g1b4a3c1g4f5g3c2h6h4e6b3a2a4a5d7e7d8f7h3c8c7c6d6f8d1b1e8h5b7b6a6h2a1g2h1b2h7a7b8a8g6g7h8g8\n";

    // Both sides by hand: the worst moves of each are listed.
    private const string TwoPlayers = "2026-12-29T09:00:00Z\t-\tplayer\tplayer\tBlack\t50-14\td3e3f6c3f2c6f4f5e6d7e7f3b2d6g3c2g5g2c4h5e2g6c5c7f7b4b6f8b5a6a5g1h1e1f1d2d1a1c1b1b3a2a3a4h6h4e8h3b7h2g4c8a8b8g8d8g7h8h7a7\n";

    private static HeadlessHost Start(string games, int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost(s =>
        {
            File.WriteAllText(s.Platform.PersistentDataPath + "/" + Chessboard.GamesFileName, games);
            GameScene.Build(s);
        }, width: width, height: height);
        // Shallow midgame, so the test is quick; the exact end is the same at any depth.
        host.Get<GameReviewService>("GameReviewService").options = new GameAnalysisOptions { MinDepth = 4, TableBits = 18 };
        host.Get<GameReviewService>("GameReviewService").threads = 2;
        host.Step();
        return host;
    }

    // The frame loop goes on while the workers think; a review of a whole game takes a few seconds
    // here, far longer on a machine busy with other work: the limit only stops a hung review.
    private static void WaitForAnalysis(HeadlessHost host, GameReview review)
    {
        var limit = DateTime.UtcNow.AddMinutes(4);
        while (review.Analysis is null && DateTime.UtcNow < limit)
        {
            host.Step();
            Thread.Sleep(10);
        }
        Assert.NotNull(review.Analysis);
        host.StepFrames(30);
    }

    private static int Sq(string name) => Bitboard.Parse(name);

    /// <summary>A game against Easy to its end, the player (Black) clicking a marked square at each turn.</summary>
    private static void PlayAgainstEasy(HeadlessHost host, Chessboard board)
    {
        board.chessAI!.delay = 0.05f;
        board.chessAI.playerColor = ChessColor.Black;
        host.Click("AI_easy");
        host.StepSeconds(1.5f);
        var limit = DateTime.UtcNow.AddMinutes(2);
        while (board.isPlaying && DateTime.UtcNow < limit)
        {
            if (board.SelectorPiece?.chessColor == ChessColor.Black && board.hints.Count > 0) host.ClickObject(board.hints[^1].GameObject);
            host.StepSeconds(0.2f);
        }
        Assert.False(board.isPlaying);
        host.StepSeconds(2);
    }

    [Fact]
    public void InTheSidePanelTheRecordKeepsClearOfThePutAsideResultsButtons()
    {
        using var host = Start("", 1280, 720);
        var board = host.Get<Chessboard>("PF_Chessboard");
        PlayAgainstEasy(host, board);
        host.Click("GameOverCloseButton");
        host.StepSeconds(1);
        var buttons = new[] { "ResultButton", "ReviewButton" }.Select(n => host.Object(n)).ToList();
        Assert.All(buttons, b => Assert.True(b.ActiveInHierarchy));
        var cells = host.Object("GameMoveRows").GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.Value.Length > 0).ToList();
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            var c = cell.GameObject.RectTransform!.CanvasRect();
            foreach (var b in buttons)
            {
                var r = b.RectTransform!.CanvasRect();
                bool overlap = c.X < r.XMax && r.X < c.XMax && c.Y < r.YMax && r.Y < c.YMax;
                Assert.False(overlap, FormattableString.Invariant($"\"{cell.Value}\" at {c} under {b.Name} at {r}"));
            }
        }
        // The lines keep their height: fewer of them, not four squeezed.
        var rows = host.Get<MoveRowsView>("Rows");
        Assert.InRange(rows.lines, 1, 3);
        Assert.All(cells, c => Assert.InRange(c.GameObject.RectTransform!.RectHeight, 45, 60));
        // A new game gives the record its whole height again.
        host.Click("ResetButton");
        host.StepSeconds(0.5f);
        host.Click("ResetOKButton");
        host.StepSeconds(1);
        Assert.Equal(4, host.Get<MoveRowsView>("Rows").lines);
    }

    [Fact]
    public void TheLastGameIsReviewedFromTheMenuSteppedThroughAndKept()
    {
        using var host = Start(TwoPlayers + Blunder);
        var review = host.Get<GameReview>("ReviewScreen");
        var status = host.Get<Text>("Status");
        host.Click("ReviewGamesButton");
        Assert.Equal("review", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        Assert.StartsWith("Gorvanel is reviewing... ", status.Value, StringComparison.Ordinal);
        Assert.EndsWith(" / 60", status.Value, StringComparison.Ordinal);
        WaitForAnalysis(host, review);
        Assert.Equal("", status.Value);

        // The newest game, the player's (White's) three worst moves, the blunder first.
        Assert.Equal(43, review.WorstMoves[0]);
        Assert.InRange(review.WorstMoves.Count, 1, 3);
        Assert.All(review.WorstMoves, i => Assert.False(review.Analysis!.Moves[i].BlackMoved));
        Assert.Equal("44. h5: g2 was better by 10 discs", host.Get<Text>("Worst 1").Value);
        Assert.Equal("", host.Get<Text>("Worst 4").Value);
        var graph = host.Get<ReviewGraph>("Graph");
        Assert.Equal(61, graph.Values.Length);
        // White's view: the final 16-48 is 32 behind.
        Assert.Equal(-32, graph.Values[^1]);
        Assert.Equal(60, review.Position);

        // Keys step through; a bar of the graph, a move of the list and a number jump there.
        host.TapKey(Key.LeftArrow);
        Assert.Equal(59, review.Position);
        host.TapKey(Key.RightArrow);
        host.TapKey(Key.RightArrow);
        Assert.Equal(60, review.Position);
        host.Click("Column 44");
        Assert.Equal(43, review.Position);
        var board = host.Get<ReviewBoardView>("ReviewBoard");
        Assert.Equal((Sq("h5"), Sq("g2")), (board.PlayedSquare, board.BestSquare));
        Assert.StartsWith("Move 44 of 60: White h5 (", host.Get<Text>("Position").Value, StringComparison.Ordinal);
        Assert.Contains("Gorvanel: g2", host.Get<Text>("Position").Value, StringComparison.Ordinal);
        host.TapKey(Key.Escape);
        Assert.Equal(60, review.Position);
        Assert.Equal(-1, board.BestSquare);
        var cell = host.Object("MoveRows").Transform.Children.Select(c => c.GameObject)
            .First(g => g.Name == "BlackPly" && g.ActiveSelf && g.GetComponentInChildren<Text>()!.Value == "d8");
        host.TapScreen(host.Scene.FindObjectOfType<Canvas>()!.CanvasToScreen(cell.RectTransform!.CanvasRect().Center));
        Assert.Equal(32, review.Position);
        host.TapButton(GamepadButton.DpadRight);
        Assert.Equal(33, review.Position);
        host.TapKey(Key.Digit1);
        Assert.Equal(43, review.Position);

        // The older game, both sides by hand: each side's three worst moves.
        host.TapKey(Key.DownArrow);
        WaitForAnalysis(host, review);
        Assert.Equal(6, review.WorstMoves.Count);
        Assert.StartsWith("Black  ", host.Get<Text>("Worst 1").Value, StringComparison.Ordinal);
        Assert.StartsWith("White  ", host.Get<Text>("Worst 4").Value, StringComparison.Ordinal);

        // The tables wait for the next game of the list, and are freed once the review is left.
        var service = host.Get<GameReviewService>("GameReviewService");
        Assert.Equal(2, service.KeptEngines);
        host.Click("ReviewBack");
        host.StepSeconds(1);
        Assert.Equal("main", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        Assert.Equal(0, service.KeptEngines);
        var kept = File.ReadAllLines(host.Scene.Platform.PersistentDataPath + "/" + GameReviewService.FileName);
        Assert.Equal(2, kept.Length);

        // A second look is instant: nothing to work out.
        host.Click("ReviewGamesButton");
        Assert.NotNull(review.Analysis);
        Assert.Null(review.Running);
        Assert.Equal("44. h5: g2 was better by 10 discs", host.Get<Text>("Worst 1").Value);
    }

    [Fact]
    public void AGameFinishedAgainstALevelIsReviewedFromTheResultCard()
    {
        using var host = Start("");
        var board = host.Get<Chessboard>("PF_Chessboard");
        var review = host.Get<GameReview>("ReviewScreen");
        var controller = host.Get<UIScreenController>("UIScreenController");
        PlayAgainstEasy(host, board);
        var moves = board.record.Moves.Count;
        Assert.True(host.Object("GameOverReviewButton").ActiveInHierarchy);

        host.Click("GameOverReviewButton");
        Assert.Equal("review", controller.CurrentScreenId);
        Assert.Equal(moves, review.MoveCount);
        WaitForAnalysis(host, review);
        // The graph ends on the result for the player (Black), and the worst moves are Black's, as written.
        var graph = host.Get<ReviewGraph>("Graph");
        Assert.Equal(moves + 1, graph.Values.Length);
        Assert.Equal(review.Analysis!.FinalBlackMargin, graph.Values[^1]);
        Assert.NotEmpty(review.WorstMoves);
        for (int i = 0; i < review.WorstMoves.Count; i++)
        {
            var m = review.Analysis.Moves[review.WorstMoves[i]];
            Assert.True(m.BlackMoved);
            var line = host.Get<Text>(FormattableString.Invariant($"Worst {i + 1}")).Value;
            Assert.Matches(FormattableString.Invariant($@"^{review.WorstMoves[i] + 1}\. {Bitboard.Name(m.Square)}: {Bitboard.Name(m.BestSquare)} was better by \d+ discs?$"), line);
        }
        // The worst move on the board: the dot where it was played, the ring on the teacher's square.
        host.TapKey(Key.Digit1);
        var shown = host.Get<ReviewBoardView>("ReviewBoard");
        var worst = review.Analysis.Moves[review.WorstMoves[0]];
        Assert.Equal((worst.Square, worst.BestSquare), (shown.PlayedSquare, shown.BestSquare));

        // Escape twice: the final board, then the game's own screen with its result.
        host.TapKey(Key.Escape);
        host.TapKey(Key.Escape);
        host.StepSeconds(1);
        Assert.Equal("game", controller.CurrentScreenId);
        Assert.False(board.isPlaying);
    }

    [Fact]
    public void EveryCharacterTheReviewShowsIsKnownAtTheStartSoTheFontIsNotRebuiltInAFrame()
    {
        using var host = Start(TwoPlayers + Blunder);
        // What the window registers with its font at the start: printable ASCII, the scene's texts and the string tables.
        var known = new HashSet<char>(Enumerable.Range(32, 95).Select(c => (char)c));
        known.UnionWith(host.Scene.AllObjects().SelectMany(g => g.Components.OfType<Text>()).SelectMany(t => t.Value));
        known.UnionWith(host.Scene.Services.Localization.AllTexts().SelectMany(t => t));
        var review = host.Get<GameReview>("ReviewScreen");
        var shown = new HashSet<char>();
        void Look() => shown.UnionWith(host.Scene.AllObjects().Where(g => g.ActiveInHierarchy).SelectMany(g => g.Components.OfType<Text>()).SelectMany(t => t.Value));
        host.Click("ReviewGamesButton");
        host.Step();
        Look();
        WaitForAnalysis(host, review);
        for (int i = 0; i <= review.MoveCount; i++)
        {
            host.TapKey(Key.LeftArrow);
            Look();
        }
        host.TapKey(Key.DownArrow);
        WaitForAnalysis(host, review);
        Look();
        shown.ExceptWith(known);
        Assert.Empty(shown);
    }

    [Fact]
    public void LeavingCancelsTheWorkAndNothingOfItArrivesLater()
    {
        using var host = Start(Blunder);
        var review = host.Get<GameReview>("ReviewScreen");
        host.Click("ReviewGamesButton");
        var job = review.Running;
        Assert.NotNull(job);
        host.StepSeconds(0.6f);
        host.TapKey(Key.Escape);
        Assert.False(job.IsRunning);
        Assert.Null(review.Running);
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            Thread.Sleep(10);
        }
        Assert.Equal("main", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        Assert.Null(review.Analysis);
        Assert.False(File.Exists(host.Scene.Platform.PersistentDataPath + "/" + GameReviewService.FileName));
    }

    [Fact]
    public void WithoutFinishedGamesTheReviewSaysSo()
    {
        using var host = Start("");
        host.Click("ReviewGamesButton");
        host.StepSeconds(0.6f);
        Assert.Equal("No finished game yet", host.Get<Text>("Status").Value);
        host.TapKey(Key.RightArrow);
        host.TapKey(Key.Escape);
        host.StepSeconds(1);
        Assert.Equal("main", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
    }
}

/// <summary>The game screen's record as numbered rows.</summary>
public class GameMoveRowsTests
{
    [Theory]
    [InlineData(1080, 1920, 5)]
    [InlineData(1920, 1080, 3)]
    public void TheRowsFollowTheGameAndKeepItsLastMoveInView(int width, int height, int pairsPerLine)
    {
        using var host = new HeadlessHost(GameScene.Build, width: width, height: height);
        host.Step();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.delay = 0.1f;
        // Both sides by the computer would take long; the player's moves are the first marker each time.
        board.chessAI.enableAI = false;
        host.Click("AI_easy");
        host.StepSeconds(1);
        for (int i = 0; i < 30 && board.isPlaying; i++)
        {
            host.ClickObject(board.hints[0].GameObject);
            host.StepSeconds(0.3f);
        }
        var rows = host.Get<MoveRowsView>("Rows");
        Assert.Equal(pairsPerLine, rows.pairsPerLine);
        var plies = board.record.Plies();
        var shown = rows.ShownLines();
        // The last line holds the last pair; the lines before it, the pairs before, numbered in order.
        int pairs = (plies.Count + 1) / 2;
        Assert.Equal(string.Join(" ", new[] { pairs.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." }.Concat(plies.Skip(2 * (pairs - 1)))), shown[^1]);
        // Whole lines from the first in view: the last one may be short.
        int first = Math.Max(0, (pairs + pairsPerLine - 1) / pairsPerLine - rows.lines);
        Assert.Equal(pairs - first * pairsPerLine, shown.Count);
        Assert.StartsWith((pairs - shown.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ". ", shown[0], StringComparison.Ordinal);
    }
}
