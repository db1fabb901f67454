using System.Text.Json;
using Reversi.Engine;
using System.Globalization;

namespace Reversi.Game.Tests.Popups;

/// <summary>The whole scene with the house ad and the analytics file, played like a person would.</summary>
public class PopupScenarioTests
{
    private const float Load = 0.2f;
    private const float Countdown = 1f;

    private sealed class Session : IDisposable
    {
        public Session(int seed = 1, Action<Scene>? before = null)
        {
            Host = new HeadlessHost(s =>
            {
                s.Services.Ads = new HouseAdService(s, new ServiceSettings { AdLoadSeconds = Load, AdCountdownSeconds = Countdown });
                s.Services.Analytics = FileAnalytics.InFolder(s.Platform.PersistentDataPath);
                before?.Invoke(s);
                GameScene.Build(s);
            }, seed);
            Host.Step();
            Host.StepSeconds(Load + 0.05f);
            Board = Host.Get<Chessboard>("PF_Chessboard");
            Board.chessAI!.delay = 0.1f;
        }

        public HeadlessHost Host { get; }

        public void Dispose() => Host.Dispose();
        public Chessboard Board { get; }
        public UIScreenController Controller => Host.Get<UIScreenController>("UIScreenController");

        /// <summary>The event texts in the analytics file, in order.</summary>
        public List<string> FileEvents()
        {
            var path = Path.Combine(Host.Scene.Platform.PersistentDataPath, FileAnalytics.FileName);
            if (!File.Exists(path)) return [];
            return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();
        }

        public void Click(string name)
        {
            Assert.True(Host.Object(name).ActiveInHierarchy, name + " is not on screen");
            Host.Click(name);
            Host.StepSeconds(0.45f); // popups and slides have run out
        }

        public void WatchAd()
        {
            Assert.True(Host.Object("HouseAdPanel").ActiveSelf, "no ad on screen");
            Host.StepSeconds(Countdown + 0.1f);
            Host.Click("HouseAdCloseButton");
            Host.StepSeconds(Load + 0.05f);
        }

        /// <summary>The event text of the last marker tapped by <see cref="PlayerMove"/>.</summary>
        public string LastTap { get; private set; } = "";

        /// <summary>Waits for the player's turn (markers up) and taps the first marker; false when the game is over.</summary>
        public bool PlayerMove()
        {
            for (int i = 0; i < 600 && Board.isPlaying; i++)
            {
                var markers = Board.hints.Where(h => !h.GameObject.IsDestroyed).ToList();
                if (markers.Count > 0 && Board.SelectorPiece!.chessColor != Board.chessAI!.chessColor)
                {
                    var m = markers[0];
                    LastTap = "FieldClicked. y:" + m.coordinate.y.ToString(CultureInfo.InvariantCulture) + " x:" + m.coordinate.x.ToString(CultureInfo.InvariantCulture) + " color:" + Board.SelectorPiece.chessColor;
                    Host.ClickObject(m.GameObject);
                    return true;
                }
                Host.Step();
            }
            return false;
        }

        public void PlayToTheEnd()
        {
            while (PlayerMove()) { }
            Host.StepSeconds(0.5f);
        }
    }

    [Fact]
    public void A_session_uses_the_free_helps_watches_ads_finishes_plays_again_and_leaves_with_the_texts_in_the_file()
    {
        using var s = new Session();
        s.Board.levelActivated[2] = true;
        s.Board.UpdateButtons();
        s.Click("AI_hard");
        Assert.Equal("game", s.Controller.CurrentScreenId);

        Assert.True(s.PlayerMove());
        Assert.Equal(["UIScreenButton Proceed. To:game", "GameStart  level:Hard", s.LastTap], s.FileEvents());
        Assert.Matches(@"^FieldClicked\. y:[0-7] x:[0-7] color:(Black|White)$", s.LastTap);
        for (int i = 0; i < 3; i++) Assert.True(s.PlayerMove());
        s.Host.StepSeconds(0.3f);

        // Two free undos, then the third needs an ad, whose reward undoes.
        s.Click("UndoButton");
        s.Click("UndoButton");
        Assert.False(s.Host.Object("MattaPopup").ActiveSelf);
        Assert.True(s.PlayerMove());
        Assert.True(s.PlayerMove());
        s.Host.StepSeconds(0.3f);
        int records = s.Board.histories.Count;
        s.Click("UndoButton");
        s.Click("MattaAgreeButton");
        s.WatchAd();
        Assert.Equal(records - 2, s.Board.histories.Count);

        // Two free advice, then the ad for the third.
        s.Click("AdviceButton");
        s.Click("AdviceButton");
        s.Click("AdviceButton");
        s.Click("HintAgreeButton");
        s.WatchAd();
        Assert.Equal(3, s.Board.numAdviceUsed);

        s.PlayToTheEnd();
        Assert.True(s.Host.Object("GameOverPopup").ActiveSelf);
        s.Click("PlayAgainButton");
        Assert.True(s.Board.isPlaying);
        s.PlayToTheEnd();

        // The third game uses up the free games: its game over still offers the free button,
        // the one after it only the paid one.
        s.Click("PlayAgainButton");
        s.PlayToTheEnd();
        Assert.True(s.Host.Object("PlayAgainButton").ActiveSelf);
        s.Click("PlayAgainButton");
        s.PlayToTheEnd();
        Assert.False(s.Host.Object("PlayAgainButton").ActiveSelf);
        s.Click("PlayAgainAdsButton");
        s.WatchAd();
        Assert.True(s.Board.isPlaying);

        s.Click("MenuButton");
        s.Click("BackToMenuOKButton");
        Assert.Equal("main", s.Controller.CurrentScreenId);

        var events = s.FileEvents();
        var kinds = events.Where(e => !e.StartsWith("FieldClicked", StringComparison.Ordinal)).ToList();
        var ends = kinds.Where(e => e.StartsWith("GameEnd", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, ends.Count);
        Assert.All(ends, e => Assert.Matches(@"^GameEnd\.Result:(1|-1|0) level:Hard$", e));
        Assert.Equal(
            ["UIScreenButton Proceed. To:game", "GameStart  level:Hard",
             "MattaButtonClicked", "MattaButtonClicked", "MattaButtonClicked", "MattaAgreeClicked",
             "HintButtonClicked", "ShowAdvice. level:Hard", "HintButtonClicked", "ShowAdvice. level:Hard", "HintButtonClicked", "HintAgreeClicked", "ShowAdvice. level:Hard",
             "GameEnd", "GameStart  level:Hard", "GameEnd", "GameStart  level:Hard", "GameEnd", "GameStart  level:Hard", "GameEnd", "GameStart  level:Hard",
             "BackToMenuButtonClicked", "BackToMenuOKClicked"],
            kinds.Select(e => e.StartsWith("GameEnd", StringComparison.Ordinal) ? "GameEnd" : e));
        Assert.All(events.Where(e => e.StartsWith("FieldClicked", StringComparison.Ordinal)),
            e => Assert.Matches(@"^FieldClicked\. y:[0-7] x:[0-7] color:(Black|White)$", e));
    }

    [Fact]
    public void On_a_full_disk_the_session_plays_on_with_one_warning_for_each_file()
    {
        // Every save and every analytics record fails as on a full disk, the closing flush too.
        var files = new Reversi.Tests.FailingFiles { WritesFail = true, AppendsFail = true };
        var s = new Session(before: sc =>
        {
            sc.Platform.Files = files;
            sc.Services.Analytics = FileAnalytics.InFolder(sc.Platform.PersistentDataPath, sc.Log, files);
        });
        s.Click("AI_easy");
        Assert.Equal("game", s.Controller.CurrentScreenId);
        Assert.True(s.Board.isPlaying);
        Assert.Equal(1, s.Board.countGame);
        s.PlayToTheEnd();
        Assert.True(s.Host.Object("GameOverPopup").ActiveSelf);
        s.Click("PlayAgainButton");
        Assert.True(s.Board.isPlaying);
        Assert.Equal(2, s.Board.countGame);

        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level == LogLevel.Error);
        var folder = s.Host.Scene.Platform.PersistentDataPath;
        var warnings = s.Host.Log.Entries
            .Where(e => e.Level == LogLevel.Warning && e.Message.Contains(folder, StringComparison.Ordinal))
            .Select(e => e.Message).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Single(warnings, w => w.StartsWith("Analytics file", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("Save file", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("Game in progress file", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("Games file", StringComparison.Ordinal));
        Assert.Empty(s.FileEvents());
    }

    [Fact]
    public void A_level_bought_with_an_ad_starts_at_that_level_with_one_game_counted()
    {
        using var s = new Session();
        s.Board.levelActivated[2] = true;
        s.Board.countGame = s.Board.gameTH;
        s.Board.UpdateButtons();
        s.Host.Step();
        s.Board.Save();
        var before = s.FileEvents().Count;

        s.Click("AI_hard");
        Assert.Equal("main", s.Controller.CurrentScreenId);
        Assert.True(s.Host.Object("AdsForGamePopup").ActiveSelf);
        Assert.Equal(DifficultyAI.Hard, s.Host.Get<AdsForGamePopup>("AdsForGamePopup").difficultyAI);
        s.Click("GameAdAgreeButton");
        Assert.False(s.Board.isPlaying);
        s.WatchAd();

        Assert.Equal("game", s.Controller.CurrentScreenId);
        Assert.Equal(DifficultyAI.Hard, s.Board.chessAI!.difficulty);
        Assert.Equal(1, s.Board.countGame);
        Assert.True(s.Board.isPlaying);
        Assert.Contains("setLevelAndStart", s.Host.Log.Messages);
        Assert.Equal(["UIScreenButton Proceed. To:game", "GameAdAgreeClicked", "GameStart  level:Hard", "GameStart  level:Hard"],
            s.FileEvents().Skip(before).Where(e => !e.StartsWith("FieldClicked", StringComparison.Ordinal)));
    }

    [Fact]
    public void Back_to_the_menu_asks_first_and_clears_the_board_only_when_confirmed()
    {
        using var s = new Session();
        s.Click("AI_easy");
        Assert.True(s.PlayerMove());
        Assert.True(s.PlayerMove());
        s.Host.StepSeconds(0.3f);
        int records = s.Board.histories.Count;
        int stones = s.Board.CountBlack() + s.Board.CountWhite();

        s.Click("MenuButton");
        s.Click("BackToMenuCancelButton");
        Assert.Equal("game", s.Controller.CurrentScreenId);
        Assert.True(s.Board.isPlaying);
        Assert.Equal((records, stones), (s.Board.histories.Count, s.Board.CountBlack() + s.Board.CountWhite()));

        s.Click("MenuButton");
        s.Click("BackToMenuOKButton");
        Assert.Equal("main", s.Controller.CurrentScreenId);
        Assert.Equal(0f, s.Host.Object("MainScreen").RectTransform!.AnchoredPosition.X);
        Assert.False(s.Board.isPlaying);
        Assert.Empty(s.Board.histories);
        Assert.Equal(0, s.Board.CountBlack() + s.Board.CountWhite());
        Assert.Equal(["BackToMenuButtonClicked", "BackToMenuCancelClicked", "BackToMenuButtonClicked", "BackToMenuOKClicked"],
            s.FileEvents().Where(e => e.StartsWith("BackToMenu", StringComparison.Ordinal)));
    }
}

public class PopupHoldsTheGameTests
{
    /// <summary>A game against Easy from the menu, the computer off, and a move for each side played by hand.</summary>
    internal static Chessboard TwoMovesByHand(HeadlessHost host)
    {
        host.Step();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.enableAI = false;
        host.Click("AI_easy");
        host.StepSeconds(0.5f);
        for (int i = 0; i < 2; i++)
        {
            var color = board.SelectorPiece!.chessColor;
            board.SpawnChess(board.GetAllValidCoordinates(color)[0], color, true);
        }
        return board;
    }

    [Fact]
    public void While_a_question_is_open_the_game_keys_wait_and_after_the_game_a_held_restart_still_works()
    {
        using var host = new HeadlessHost(GameScene.Build);
        var board = TwoMovesByHand(host);
        host.Step();

        host.Click("MenuButton");
        host.StepSeconds(0.3f);
        host.TapKey(Key.T);
        Assert.Equal(2, board.histories.Count);
        host.TapKey(Key.Escape);
        host.StepSeconds(0.3f);
        host.TapKey(Key.T);
        Assert.Empty(board.histories);

        board.GameEnd();
        host.StepSeconds(0.3f);
        Assert.True(host.Object("GameOverPopup").ActiveSelf);
        host.HoldKey(Key.R, 1.1f);
        host.StepSeconds(0.3f);
        Assert.True(board.isPlaying);
        Assert.False(host.Object("GameOverPopup").ActiveSelf);
    }
}

public class AnalyticsTextTests
{
    [Fact]
    public void A_tapped_marker_and_the_game_around_it_send_their_texts_exactly()
    {
        using var w = new PopupWorld();
        w.Board.chessAI!.difficulty = DifficultyAI.Hard;
        w.StartHandGame();
        var marker = w.Board.hints.Single(h => h.coordinate == new Coordinate(2, 3));
        w.Host.ClickObject(marker.GameObject);
        w.Board.GameEnd(); // Black leads 4 to 1
        string result = w.Board.chessAI.chessColor == ChessColor.White ? "1" : "-1";
        Assert.Equal(["GameStart  level:Hard", "FieldClicked. y:3 x:2 color:Black", "GameEnd.Result:" + result + " level:Hard"], w.Events);
    }
}

public class PopupArrowKeysTests
{
    private static (HeadlessHost Host, Chessboard Board) FinishedGame()
    {
        var host = new HeadlessHost(GameScene.Build);
        var board = PopupHoldsTheGameTests.TwoMovesByHand(host);
        board.GameEnd();
        host.StepSeconds(0.5f);
        Assert.True(host.Object("GameOverPopup").ActiveSelf);
        return (host, board);
    }

    private static List<string> Focus(HeadlessHost host) =>
        host.Log.Messages.Where(l => l.StartsWith("Popup focus on ", StringComparison.Ordinal)).Select(l => l["Popup focus on ".Length..]).ToList();

    [Fact]
    public void On_the_result_the_arrows_ring_each_button_in_turn_and_Enter_presses_the_ringed_one()
    {
        var (host, board) = FinishedGame();
        using var _ = host;
        // The first arrow rings the way on; the next ones go to the nearest button that way, and stop at the edge.
        foreach (var key in new[] { Key.DownArrow, Key.LeftArrow, Key.LeftArrow, Key.UpArrow, Key.UpArrow, Key.RightArrow })
            host.TapKey(key);
        foreach (var key in new[] { Key.DownArrow, Key.LeftArrow, Key.UpArrow })
            host.TapKey(key);
        Assert.Equal(["PlayAgainButton", "GameOverMenuButton", "GameOverReviewButton", "GameOverCloseButton", "PlayAgainButton", "GameOverMenuButton", "GameOverReviewButton"], Focus(host));
        host.TapKey(Key.Enter);
        host.StepSeconds(1);
        Assert.Equal("review", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        Assert.False(board.isPlaying);
    }

    [Fact]
    public void Backspace_on_the_board_asks_as_the_menu_button_does_and_Escape_keeps_playing()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        host.Click("AI_easy");
        host.StepSeconds(1);
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.TapKey(Key.Backspace);
        host.StepSeconds(0.5f);
        Assert.True(host.Get<BackToMenuPopup>("BackToMenuPopup").isShowing);
        host.TapKey(Key.Escape);
        host.StepSeconds(0.5f);
        Assert.False(host.Get<BackToMenuPopup>("BackToMenuPopup").isShowing);
        Assert.True(board.isPlaying);
        Assert.Equal("game", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
    }
}
