using Reversi.Engine;

namespace Reversi;

/// <summary>
/// Opens instead of a new game once the free games are used up: the ad's reward starts a game
/// at the level of the button that opened it.
/// </summary>
public sealed class AdsForGamePopup : PopupBase
{
    public Chessboard? chessboard;
    public UIScreenController? UIcontroller;

    /// <summary>The question; its text comes from the scene.</summary>
    public Text? mainText;

    public GoogleAds? googleAds;

    /// <summary>The level to start after the ad, stored at each opening.</summary>
    public DifficultyAI difficultyAI;

    protected override bool HideResetsScale => true;

    public void Show(DifficultyAI difficulty = DifficultyAI.NotSet)
    {
        Log.Info("AdsForGamePopup.Show. Difficulty:" + difficulty);
        if (isShowing) return;
        PlaySound(11);
        Activate();
        difficultyAI = difficulty;
        if (googleAds is not null)
        {
            if (difficulty == DifficultyAI.NotSet)
            {
                Log.Info("googleAds reward function changed to GameStart");
                googleAds.RewardFunction = chessboard is null ? null : chessboard.GameStart;
            }
            else
            {
                Log.Info("googleAds reward function changed to set level and start");
                googleAds.RewardFunction = SetLevelAndStart;
                var fn = googleAds.RewardFunction.Method;
                Log.Info("RewardFunction:" + fn.DeclaringType?.Name + "." + fn.Name);
            }
        }
        Grow();
    }

    /// <summary>The reward of a level ad: the game screen at the stored level, then a fresh count of games.</summary>
    public void SetLevelAndStart()
    {
        Log.Info("setLevelAndStart");
        (UIcontroller ?? SingletonComponent<UIScreenController>.Instance(Scene))?.Show("game", false, difficultyAI, true, false, null, "");
        if (chessboard is null) return;
        chessboard.countGame = 0;
        chessboard.GameStart();
    }

    public void OnAdAgreeButton()
    {
        SendEvent("GameAdAgreeClicked");
        Log.Info("OnAdAdgreeButton pressed");
        googleAds?.UserChoseToWatchAd();
        Hide();
        PlaySound(11);
    }

    public void OnCancellButton()
    {
        SendEvent("GameAdCancelClicked");
        PlaySound(11);
        Hide();
    }
}
