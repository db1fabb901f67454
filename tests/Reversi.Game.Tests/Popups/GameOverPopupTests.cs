using Reversi.Engine;
using System.Globalization;

namespace Reversi.Game.Tests.Popups;

public class GameOverPopupTests
{
    public static TheoryData<int, int, string?, int?> Results => new()
    {
        // result, advice used, sentence shown, sound
        { -1, 0, "あなたの負けです。また頑張りましょう。", 2 },
        { 1, 0, "おめでとうございます。あなたの勝ちです", 1 },
        { 1, 3, "おめでとうございます。あなたの勝ちです。次はヒント無しで挑戦してみましょう。ヒント無しで勝てば次のレベルに進めます。", 1 },
        { 0, 1, "引き分けです", 3 },
        { 5, 0, null, null },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_result_picks_the_sentence_and_the_sound_in_japanese(int result, int advice, string? sentence, int? sound)
    {
        using var w = new PopupWorld(before: s => s.Services.Localization.SelectedLocale = s.Services.Localization.AvailableLocales[1]);
        var p = w.Parts.GameOver;
        p.mainText!.Value = "before";
        w.TakeSounds();
        p.Show(result, advice);
        Assert.Equal(sentence ?? "before", p.mainText.Value);
        Assert.Equal(sound is null ? [] : [sound.Value], w.TakeSounds());
        Assert.Contains("GameoverPopup.show. Result:" + result.ToString(CultureInfo.InvariantCulture), w.Log.Messages);
    }

    [Fact]
    public void English_sentences_follow_the_selected_language()
    {
        using var w = new PopupWorld();
        w.Parts.GameOver.Show(1, 1);
        Assert.Equal("Congratulations, you win. Next time, try without advice: a win without advice takes you to the next level.", w.Parts.GameOver.mainText!.Value);
        var loc = w.Scene.Services.Localization;
        loc.SelectedLocale = loc.AvailableLocales[1];
        Assert.Equal("引き分けです", w.Parts.GameOver.drawString);
    }

    [Fact]
    public void Free_and_paid_play_again_alternate_over_successive_games_once_the_free_games_are_used()
    {
        using var w = new PopupWorld();
        w.Board.countGame = 2;
        w.StartHandGame(); // the third game
        w.Play(5);
        int black = w.Board.CountBlack(), white = w.Board.CountWhite();
        w.TakeEvents();

        w.Board.GameEnd();
        w.Settle();
        Assert.True(w.Active("GameOverPopup"));
        Assert.Equal((black.ToString(CultureInfo.InvariantCulture), white.ToString(CultureInfo.InvariantCulture)), (w.Parts.GameOver.blackNumberText!.Value, w.Parts.GameOver.whiteNumberText!.Value));
        Assert.Equal([true, false], Buttons(w)); // the comparison of this opening counts from the next one
        Assert.True(w.Parts.GameOver.requireAd);

        w.Click("PlayAgainButton");
        Assert.False(w.Active("GameOverPopup"));
        Assert.True(w.Board.isPlaying);
        w.Board.GameEnd();
        w.Settle();
        Assert.Equal([false, true], Buttons(w));

        w.Click("PlayAgainAdsButton");
        Assert.False(w.Parts.GameOver.requireAd);
        Assert.False(w.Board.isPlaying); // the finished board stays until the reward
        w.WatchAdToTheEnd();
        Assert.True(w.Board.isPlaying);
        w.Board.GameEnd();
        w.Settle();
        Assert.Equal([true, false], Buttons(w));
        w.Click("PlayAgainButton");
        w.Board.GameEnd();
        w.Settle();
        Assert.Equal([false, true], Buttons(w));

        // The popup's own buttons send no events; the games and their ends do.
        Assert.Equal(
            ["GameEnd.Result:0 level:Normal", "GameStart  level:Normal", "GameEnd.Result:0 level:Normal", "GameStart  level:Normal",
             "GameEnd.Result:0 level:Normal", "GameStart  level:Normal", "GameEnd.Result:0 level:Normal"],
            w.TakeEvents().Select(e => e.StartsWith("GameEnd", StringComparison.Ordinal) ? "GameEnd.Result:0 level:Normal" : e));
    }

    [Fact]
    public void Once_set_the_paid_button_stays_even_when_the_count_of_games_is_reset_elsewhere()
    {
        using var w = new PopupWorld();
        w.Board.countGame = 3;
        w.StartHandGame();
        w.Board.GameEnd();
        w.Settle();
        w.Click("PlayAgainButton");
        w.Board.countGame = 0;
        w.Board.GameEnd();
        w.Settle();
        Assert.Equal([false, true], Buttons(w));

        // A second opening while open changes nothing.
        w.TakeSounds();
        w.Parts.GameOver.mainText!.Value = "kept";
        w.Parts.GameOver.Show(1, 0);
        Assert.Equal("kept", w.Parts.GameOver.mainText.Value);
        Assert.Empty(w.TakeSounds());
    }

    private static bool[] Buttons(PopupWorld w) =>
        [w.Parts.GameOver.PlayAgainButton!.GameObject.ActiveSelf, w.Parts.GameOver.PlayAgainAdsButton!.GameObject.ActiveSelf];
}

public class PopupKeysTests
{
    [Fact]
    public void Enter_plays_again_after_a_game_escape_answers_no_and_a_restart_clears_the_result()
    {
        using var w = new PopupWorld();
        w.StartHandGame();
        w.Board.GameEnd();
        w.Settle();
        w.Host.TapKey(Key.Enter);
        w.Settle();
        Assert.True(w.Board.isPlaying);
        Assert.False(w.Active("GameOverPopup"));

        // In play too, the popup on top holds Enter and Escape; the board under it places nothing.
        w.Parts.BackToMenu.Show();
        w.Settle();
        w.Host.TapKey(Key.Escape);
        w.Settle();
        Assert.False(w.Active("BackToMenuPopup"));
        Assert.Contains("BackToMenuCancelClicked", w.Events);
        w.Parts.BackToMenu.Show();
        w.Settle();
        w.Host.TapKey(Key.Enter);
        w.Settle();
        Assert.Contains("BackToMenuOKClicked", w.Events);
        Assert.False(w.Board.isPlaying);
        Assert.Equal(0, w.Board.CountBlack() + w.Board.CountWhite());

        // A game started another way closes the result of the last one.
        w.StartHandGame();
        w.Board.GameEnd();
        w.Settle();
        w.Board.GameStart();
        w.Settle();
        Assert.False(w.Active("GameOverPopup"));
    }

    [Fact]
    public void Escape_closes_the_house_ad_once_its_reward_is_earned()
    {
        using var w = new PopupWorld();
        w.StartHandGame();
        w.Play(2);
        w.Parts.Matta.requireAd = true;
        w.Click("UndoButton");
        w.Click("MattaAgreeButton");
        Assert.True(w.Active("HouseAdPanel"));
        w.Host.TapKey(Key.Escape);
        Assert.True(w.Active("HouseAdPanel")); // still counting down
        w.Host.StepSeconds(PopupWorld.CountdownSeconds);
        w.Host.TapKey(Key.Escape);
        Assert.False(w.Active("HouseAdPanel"));
        Assert.Contains("HandleRewardedAdClosed event received", w.Log.Messages);
    }
}
