namespace Reversi.Game.Tests.Popups;

public class LevelAdPopupTests
{
    [Fact]
    public void Each_opening_installs_its_reward_and_a_second_opening_only_writes_its_line()
    {
        using var w = new PopupWorld();
        var p = w.Parts.AdsForGame;
        var ads = p.googleAds!;

        p.Show();
        Assert.Equal(DifficultyAI.NotSet, p.difficultyAI);
        Assert.Equal(w.Board.GameStart, ads.RewardFunction);
        Assert.Contains("googleAds reward function changed to GameStart", w.Log.Messages);
        w.Log.Clear();
        w.TakeSounds();

        p.Show(DifficultyAI.Hard);
        Assert.Equal(["AdsForGamePopup.Show. Difficulty:Hard"], w.Log.Messages);
        Assert.Equal(DifficultyAI.NotSet, p.difficultyAI);
        Assert.Equal(w.Board.GameStart, ads.RewardFunction);
        Assert.Empty(w.TakeSounds());

        w.Settle();
        w.Click("GameAdCancelButton");
        Assert.Equal(w.Board.GameStart, ads.RewardFunction); // cancelling leaves it installed
        w.Log.Clear();
        p.Show(DifficultyAI.Hard);
        Assert.Equal(DifficultyAI.Hard, p.difficultyAI);
        Assert.Equal(p.SetLevelAndStart, ads.RewardFunction);
        Assert.Equal(
            ["AdsForGamePopup.Show. Difficulty:Hard", "googleAds reward function changed to set level and start", "RewardFunction:AdsForGamePopup.SetLevelAndStart"],
            w.Log.Messages);
    }

    [Fact]
    public void Without_an_ad_agreeing_closes_the_popup_and_starts_the_game_all_the_same()
    {
        using var w = new PopupWorld(ads: false);
        w.Board.countGame = 5;
        w.Parts.AdsForGame.Show(DifficultyAI.Hard);
        w.Settle();
        w.TakeEvents();
        w.Click("GameAdAgreeButton");
        w.Host.StepSeconds(3);
        Assert.False(w.Active("AdsForGamePopup"));
        Assert.True(w.Board.isPlaying);
        Assert.Equal(1, w.Board.countGame);
        // No screen controller here to set the level: the game starts at the one in force.
        Assert.Equal(["GameAdAgreeClicked", "GameStart  level:Normal"], w.TakeEvents());
        Assert.Contains("OnAdAdgreeButton pressed", w.Log.Messages);
        Assert.Contains("No ad could be loaded; the reward is given without one.", w.Log.Messages);
    }
}
