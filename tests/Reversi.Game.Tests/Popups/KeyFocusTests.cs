using System.Globalization;
using Reversi.Engine;

namespace Reversi.Game.Tests.Popups;

/// <summary>The whole game with the house ad, driven by keys: the popup or ad on top holds them.</summary>
public class KeyFocusTests
{
    private const float Load = 0.2f;
    private const float Countdown = 1f;

    /// <summary>The menu with the free games used up (every level needs an ad) and the given levels open.</summary>
    private static HeadlessHost Menu(string levels = "1 0 0 0")
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "/save_data.txt", levels + " 0 3 0 ");
        var host = new HeadlessHost(scene =>
        {
            scene.Services.Ads = new HouseAdService(scene, new ServiceSettings { AdLoadSeconds = Load, AdCountdownSeconds = Countdown });
            GameScene.Build(scene);
        }, dataDir: dir);
        host.Step();
        host.StepSeconds(Load + 0.1f);
        return host;
    }

    private static void Settle(HeadlessHost host) => host.StepSeconds(PopupsScene.AnimationMs / 1000f + 0.05f);

    private static void SitThroughTheAd(HeadlessHost host)
    {
        Assert.True(host.Object("HouseAdPanel").ActiveSelf, "no ad on screen");
        host.StepSeconds(Countdown + 0.1f);
        host.TapKey(Key.Escape);
        host.StepSeconds(1);
    }

    [Fact]
    public void Enter_on_a_level_then_Enter_on_its_ad_question_buys_the_game_once_and_leaves_no_popup()
    {
        using var host = Menu();
        var adPopup = host.Get<AdsForGamePopup>("AdsForGamePopup");
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.TapKey(Key.DownArrow);
        host.TapKey(Key.Enter);
        Settle(host);
        Assert.True(adPopup.isShowing);

        host.TapKey(Key.Enter);
        Settle(host);
        Assert.False(adPopup.isShowing);
        SitThroughTheAd(host);
        Assert.True(board.isPlaying);
        Assert.False(adPopup.isShowing);
        Assert.False(host.Object("AdsForGamePopup").ActiveSelf);
        Assert.Equal("game", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
    }

    [Fact]
    public void A_digit_pressed_while_the_ad_counts_down_does_not_change_the_level_bought()
    {
        using var host = Menu("1 1 1 0");
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.Click("AI_hard");
        Settle(host);
        host.Click("GameAdAgreeButton");
        Settle(host);
        host.TapKey(Key.Digit1);
        SitThroughTheAd(host);
        Assert.True(board.isPlaying);
        Assert.Equal(DifficultyAI.Hard, board.chessAI!.difficulty);
    }

    [Fact]
    public void A_digit_pressed_under_the_ad_question_leaves_the_menu_where_it_is()
    {
        using var host = Menu();
        host.Click("AI_easy");
        Settle(host);
        host.TapKey(Key.Digit6);
        host.StepSeconds(1);
        Assert.Equal("main", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        Assert.True(host.Get<AdsForGamePopup>("AdsForGamePopup").isShowing);

        // Its own way out still answers, and then the menu has the keys again.
        host.TapKey(Key.Escape);
        Settle(host);
        Assert.False(host.Get<AdsForGamePopup>("AdsForGamePopup").isShowing);
        host.TapKey(Key.Digit6);
        host.StepSeconds(1);
        Assert.Equal("sections", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
    }
}

/// <summary>The Undo key and the undo button go the same way: the same undo, counters, labels and markers.</summary>
public class UndoKeyTests
{
    private static HeadlessHost PlayedAgainstEasy(out Chessboard board)
    {
        var host = new HeadlessHost(GameScene.Build, seed: 5);
        host.Step();
        board = host.Get<Chessboard>("PF_Chessboard");
        host.Click("AI_easy");
        host.StepSeconds(0.5f);
        var ai = board.chessAI!;
        // Three moves of the player, each answered by the computer.
        for (int i = 0; i < 3; i++)
        {
            host.StepSeconds(ai.delay + 0.5f);
            var sel = board.SelectorPiece!;
            Assert.NotEqual(ai.chessColor, sel.chessColor);
            Assert.True(board.SpawnChess(board.GetAllValidCoordinates(sel.chessColor)[0], sel.chessColor, true));
        }
        host.StepSeconds(ai.delay + 0.5f);
        return host;
    }

    private static string State(HeadlessHost host, Chessboard b) => string.Join(" | ",
        b.histories.Count, b.CountBlack(), b.CountWhite(), b.numBlack!.Value, b.numWhite!.Value, b.countMatta,
        string.Join(",", b.hints.Select(h => h.coordinate.ToString())), b.SelectorPiece!.chessColor);

    [Fact]
    public void T_does_what_the_undo_button_does()
    {
        using var byKey = PlayedAgainstEasy(out var keyBoard);
        using var byButton = PlayedAgainstEasy(out var buttonBoard);
        Assert.Equal(State(byButton, buttonBoard), State(byKey, keyBoard));
        int before = keyBoard.histories.Count;

        byKey.TapKey(Key.T);
        byButton.Click("UndoButton");
        byKey.StepSeconds(1);
        byButton.StepSeconds(1);

        Assert.Equal(State(byButton, buttonBoard), State(byKey, keyBoard));
        Assert.Equal(before - 2, keyBoard.histories.Count);
        Assert.Equal("x " + keyBoard.CountBlack().ToString(CultureInfo.InvariantCulture), keyBoard.numBlack!.Value);
        Assert.Equal("x " + keyBoard.CountWhite().ToString(CultureInfo.InvariantCulture), keyBoard.numWhite!.Value);
        Assert.NotEmpty(keyBoard.hints);
    }
}
