using Reversi.Engine;

namespace Reversi;

/// <summary>
/// A button that goes to a screen by id; a level button instead opens the level-ad popup once
/// the free games are used up. Its second child is the ad marker.
/// </summary>
public sealed class UIScreenButton : Behaviour
{
    public string screenIdToShow = "";
    public DifficultyAI difficulty = DifficultyAI.Normal;
    public bool isBackButton;
    public float secondToMoveNext;
    public string? stringForEnabled;
    public string? stringForDisabled;
    public Chessboard? chessboard;
    public GameObject? calcController;
    public GameObject? movieIcon;
    public bool isIconChangedDone = true;
    public bool doShowIcon;
    public bool localAdStatus;
    public Button? buttonObject;
    public bool requireAds;

    protected override void Start()
    {
        buttonObject = GetComponent<Button>();
        buttonObject?.OnClick.AddListener(Proceed);
        if (Transform.ChildCount >= 2) movieIcon = Transform.GetChild(1).GameObject;
    }

    protected override void Update()
    {
        if (isIconChangedDone || movieIcon is null) return;
        movieIcon.SetActive(doShowIcon);
        isIconChangedDone = true;
    }

    public void Proceed()
    {
        Sound.Play(Scene, 11);
        Scene.Services.Analytics.LogEvent("UIScreenButton Proceed. To:" + screenIdToShow);
        if (requireAds)
        {
            chessboard?.adsForGamePopup?.Show(difficulty);
            return;
        }
        SingletonComponent<UIScreenController>.Instance(Scene)?.Show(screenIdToShow, isBackButton, difficulty, true, false, null, "");
    }

    /// <summary>Interactability and the look: child 0 of the first child is the enabled look, child 1 the disabled one.</summary>
    public void EnableDisable(bool isEnable)
    {
        if (buttonObject is not null) buttonObject.Interactable = isEnable;
        if (Transform.ChildCount == 0) return;
        var looks = Transform.GetChild(0);
        if (looks.ChildCount < 2) return;
        var on = looks.GetChild(isEnable ? 0 : 1).GameObject;
        var off = looks.GetChild(isEnable ? 1 : 0).GameObject;
        on.SetActive(true);
        off.SetActive(false);
    }

    public void ShowMovieIcon(bool doShow)
    {
        isIconChangedDone = false;
        doShowIcon = doShow;
    }

    public void ChangeAdMode(bool isAdMode)
    {
        isIconChangedDone = false;
        doShowIcon = isAdMode;
        if (isAdMode) ChangeClickTargetToAd();
        else ChangeClickTargetToNormal();
    }

    public void ChangeClickTargetToAd()
    {
        if (buttonObject is null) return;
        buttonObject.OnClick.RemoveAllListeners();
        buttonObject.OnClick.AddListener(() => { });
    }

    public void ChangeClickTargetToNormal()
    {
        if (buttonObject is null) return;
        buttonObject.OnClick.RemoveAllListeners();
        buttonObject.OnClick.AddListener(Proceed);
    }
}
