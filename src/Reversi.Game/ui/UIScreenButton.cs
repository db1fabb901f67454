using Reversi.Engine;

namespace Reversi;

// First cut with the fields the board controller sets; the screens' owner completes this component.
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
        if (Transform.ChildCount >= 2) movieIcon = Transform.GetChild(1).GameObject;
    }
}
