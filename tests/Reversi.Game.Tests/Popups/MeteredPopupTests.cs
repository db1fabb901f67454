using Reversi.Engine;

namespace Reversi.Game.Tests.Popups;

public class MeteredPopupTests
{
    [Fact]
    public void Two_undos_are_free_the_third_press_asks_for_an_ad_whose_reward_undoes()
    {
        using var w = new PopupWorld();
        w.StartHandGame();
        w.Play(6);
        w.TakeEvents();
        w.TakeSounds();

        w.Click("UndoButton");
        Assert.Equal(4, w.Board.histories.Count);
        Assert.Equal((1, false), (w.Board.countMatta, w.Parts.Matta.requireAd));
        Assert.EndsWith(" 1 ", w.SaveLine);
        Assert.Equal([11], w.TakeSounds().Where(s => s == 11));

        w.Click("UndoButton");
        Assert.Equal(2, w.Board.histories.Count);
        Assert.Equal((0, true), (w.Board.countMatta, w.Parts.Matta.requireAd));
        Assert.EndsWith(" 2 ", w.SaveLine); // the file keeps the count that reached the allowance
        Assert.False(w.Active("MattaPopup"));

        w.Play(2);
        w.TakeSounds();
        w.Click("UndoButton");
        Assert.True(w.Active("MattaPopup"));
        Assert.Equal(4, w.Board.histories.Count);
        Assert.Equal(0, w.Board.countMatta);
        Assert.Equal([11, 11], w.TakeSounds()); // the button's click and the popup's opening

        w.Click("MattaAgreeButton");
        Assert.False(w.Active("MattaPopup"));
        Assert.False(w.Parts.Matta.requireAd);
        Assert.Equal(4, w.Board.histories.Count); // the undo comes with the reward, not the button
        w.WatchAdToTheEnd();
        Assert.Equal(2, w.Board.histories.Count);
        Assert.Equal(["MattaButtonClicked", "MattaButtonClicked", "MattaButtonClicked", "MattaAgreeClicked"], w.TakeEvents());

        // Free again until the allowance is reached anew.
        w.Play(2);
        w.Click("UndoButton");
        w.Click("UndoButton");
        Assert.Empty(w.Board.histories);
        Assert.True(w.Parts.Matta.requireAd);
        Assert.False(w.Active("MattaPopup"));
    }

    [Fact]
    public void With_nothing_to_take_back_the_undo_button_is_dimmed_and_offers_and_counts_nothing()
    {
        using var w = new PopupWorld();
        var undo = w.Host.Get<Button>("UndoButton");
        w.StartHandGame();
        w.TakeEvents();
        // At the start and after one move (the button takes two back): nothing to take back.
        foreach (int moves in new[] { 0, 1 })
        {
            w.Play(moves);
            Assert.False(undo.Interactable);
            w.Parts.Matta.OnClickButton();
            w.Settle();
            Assert.Equal((moves, 0), (w.Board.histories.Count, w.Board.countMatta));
            Assert.False(w.Active("MattaPopup"));
        }
        Assert.Empty(w.TakeEvents());

        // The allowance used up, the start position still offers no ad.
        w.Play(3);
        w.Click("UndoButton");
        w.Click("UndoButton");
        Assert.Empty(w.Board.histories);
        Assert.True(w.Parts.Matta.requireAd);
        w.Parts.Matta.OnClickButton();
        w.Settle();
        Assert.False(w.Active("MattaPopup"));

        // With moves again the press asks for the ad; cancelling keeps it asked for.
        w.Play(2);
        Assert.True(undo.Interactable);
        w.Click("UndoButton");
        w.Click("MattaCancelButton");
        Assert.False(w.Active("MattaPopup"));
        Assert.True(w.Parts.Matta.requireAd);
        w.Click("UndoButton");
        Assert.True(w.Active("MattaPopup"));
        Assert.Contains("MattaCancelClicked", w.Events);
    }

    [Fact]
    public void While_the_computer_thinks_the_undo_button_is_dimmed_and_takes_nothing_back()
    {
        using var w = new PopupWorld();
        var undo = w.Host.Get<Button>("UndoButton");
        var ai = w.Board.chessAI!;
        ai.delay = 1f;
        w.Board.firstHand = ChessColor.Black;
        do w.Board.GameStart(); while (ai.chessColor != ChessColor.White);
        void PlayersMove()
        {
            Assert.True(w.Board.SpawnChess(w.Board.GetAllValidCoordinates(ChessColor.Black)[0], ChessColor.Black, true));
            w.Host.Step();
        }
        PlayersMove();
        w.Host.StepSeconds(1.2f);
        PlayersMove();
        // The computer thinks over its reply: the button does nothing, whatever presses it.
        Assert.Equal(3, w.Board.histories.Count);
        Assert.False(undo.Interactable);
        w.Parts.Matta.OnClickButton();
        w.Host.StepSeconds(0.5f);
        Assert.Equal((3, 0), (w.Board.histories.Count, w.Board.countMatta));
        w.Host.StepSeconds(0.7f);
        Assert.Equal(4, w.Board.histories.Count);
        Assert.True(undo.Interactable);
        w.Click("UndoButton");
        Assert.Equal(2, w.Board.histories.Count);
        Assert.Equal(ChessColor.Black, w.Board.SelectorPiece!.chessColor);
    }

    [Fact]
    public void Every_advice_press_counts_two_are_free_and_the_ad_pays_advice()
    {
        using var w = new PopupWorld();
        w.StartHandGame();
        w.TakeEvents();
        w.Click("AdviceButton");
        w.Click("AdviceButton");
        Assert.Equal(2, w.Board.numAdviceUsed);
        Assert.Equal((0, true), (w.Board.countHint, w.Parts.Hint.requireAd));
        Assert.Contains("countHint:2", w.Log.Messages);

        w.Click("AdviceButton");
        Assert.True(w.Active("HintPopup"));
        Assert.Equal(2, w.Board.numAdviceUsed);
        Assert.Equal(1, w.Board.countHint);
        Assert.StartsWith("1 0 0 0 1 ", w.SaveLine); // counted and saved although it only opened the popup

        w.Click("HintAgreeButton");
        Assert.False(w.Parts.Hint.requireAd);
        w.WatchAdToTheEnd();
        Assert.Equal(3, w.Board.numAdviceUsed);

        // Only one free press left: the press that opened the popup was counted.
        w.Click("AdviceButton");
        Assert.Equal(4, w.Board.numAdviceUsed);
        Assert.True(w.Parts.Hint.requireAd);
        Assert.Equal(
            ["HintButtonClicked", "ShowAdvice. level:Normal", "HintButtonClicked", "ShowAdvice. level:Normal", "HintButtonClicked",
             "HintAgreeClicked", "ShowAdvice. level:Normal", "HintButtonClicked", "ShowAdvice. level:Normal"],
            w.TakeEvents());
    }

    [Fact]
    public void Reset_offers_a_free_restart_first_then_the_ad_whose_reward_starts_a_game()
    {
        using var w = new PopupWorld();
        w.StartHandGame();
        w.Board.countGame = 3;
        w.TakeEvents();

        w.Click("ResetButton");
        Assert.True(w.Active("ResetPopup"));
        Assert.Equal([true, false, false, true, false], ResetLayout(w));
        Assert.True(w.Parts.Reset.requireAd); // decided now, for the next opening
        w.Click("ResetCancelButton");
        Assert.False(w.Active("ResetPopup"));

        w.Click("ResetButton");
        Assert.Equal([false, true, true, false, true], ResetLayout(w));
        w.Click("ResetAdOKButton");
        Assert.Equal(0, w.Board.countGame);
        Assert.False(w.Parts.Reset.requireAd);
        Assert.DoesNotContain("GameStart  level:Normal", w.Events);
        w.WatchAdToTheEnd();
        Assert.Equal(1, w.Board.countGame);
        Assert.Equal(["ResetButtonClicked", "ResetCancelClicked", "ResetButtonClicked", "ResetAdOKClicked", "GameStart  level:Normal"], w.TakeEvents());

        // The free restart, as long as games are left.
        w.Play(3);
        w.Click("ResetButton");
        w.Click("ResetOKButton");
        Assert.Empty(w.Board.histories);
        Assert.Equal(2, w.Board.countGame);
        Assert.Equal(["ResetButtonClicked", "ResetOKClicked", "GameStart  level:Normal"], w.TakeEvents());
    }

    private static bool[] ResetLayout(PopupWorld w)
    {
        var r = w.Parts.Reset;
        return [r.mainText1!.GameObject.ActiveSelf, r.mainText2!.GameObject.ActiveSelf, r.secondText!.GameObject.ActiveSelf, r.OKButton!.GameObject.ActiveSelf, r.OKButtonAds!.GameObject.ActiveSelf];
    }

    [Fact]
    public void Without_an_ad_the_popups_close_change_their_flags_as_with_one_and_give_their_reward()
    {
        using var w = new PopupWorld(ads: false);
        w.StartHandGame();
        w.Play(4);
        w.Parts.Matta.requireAd = true;
        w.Parts.Hint.requireAd = true;
        w.Parts.Reset.requireAd = true;
        w.Board.countGame = 7;
        w.TakeEvents();
        int advice = w.Board.numAdviceUsed;

        w.Click("UndoButton");
        w.Click("MattaAgreeButton");
        Assert.Equal(2, w.Board.histories.Count);
        w.Click("AdviceButton");
        w.Click("HintAgreeButton");
        Assert.Equal(advice + 1, w.Board.numAdviceUsed);
        w.Click("ResetButton");
        w.Click("ResetAdOKButton");
        w.Host.StepSeconds(2);

        Assert.False(w.Parts.Matta.requireAd || w.Parts.Hint.requireAd || w.Parts.Reset.requireAd);
        // The new game came after the count was cleared, as with an ad.
        Assert.Equal(1, w.Board.countGame);
        Assert.Empty(w.Board.histories);
        Assert.False(w.Active("MattaPopup") || w.Active("HintPopup") || w.Active("ResetPopup") || w.Active("HouseAdPanel"));
        Assert.DoesNotContain("reward shown", w.Log.Messages);
        Assert.Equal(3, w.Log.Count("No ad could be loaded; the reward is given without one."));
        Assert.Single(w.Events, e => e.StartsWith("GameStart", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_ad_pays_the_reward_of_the_popup_that_asked_for_it_whatever_opened_before()
    {
        using var w = new PopupWorld();
        w.StartHandGame();
        w.Play(4);
        // Every popup has opened once, so each has installed its own reward.
        foreach (var p in new[] { "Matta", "Hint", "Reset" })
        {
            w.Click(p switch { "Matta" => "UndoButton", "Hint" => "AdviceButton", _ => "ResetButton" });
        }
        w.Click("ResetCancelButton");
        w.Parts.Matta.requireAd = true;
        w.Parts.Hint.requireAd = true;
        w.Parts.Reset.requireAd = true;
        w.Parts.AdsForGame.Show(DifficultyAI.NotSet);
        w.Settle();
        w.Click("GameAdCancelButton");
        w.Play(2);
        w.TakeEvents();

        w.Click("UndoButton");
        w.Click("MattaAgreeButton");
        int before = w.Board.histories.Count;
        w.WatchAdToTheEnd();
        Assert.Equal(before - 2, w.Board.histories.Count);
        Assert.Equal(["MattaButtonClicked", "MattaAgreeClicked"], w.TakeEvents());

        w.Click("AdviceButton");
        w.Click("HintAgreeButton");
        w.WatchAdToTheEnd();
        Assert.Equal(["HintButtonClicked", "HintAgreeClicked", "ShowAdvice. level:Normal"], w.TakeEvents());

        w.Click("ResetButton");
        w.Click("ResetAdOKButton");
        w.WatchAdToTheEnd();
        Assert.Equal(["ResetButtonClicked", "ResetAdOKClicked", "GameStart  level:Normal"], w.TakeEvents());

        w.Parts.GameOver.requireAd = true;
        w.Board.GameEnd();
        w.Settle();
        w.TakeEvents();
        w.Click("PlayAgainAdsButton");
        w.WatchAdToTheEnd();
        Assert.Equal(["GameStart  level:Normal"], w.TakeEvents());
        Assert.True(w.Board.isPlaying);
    }
}
