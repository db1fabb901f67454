using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The row of screens: slides one in and the current one out, moves their world objects along,
/// and turns the "game" screen into a game at the chosen level with its labels in the chosen language.
/// </summary>
public sealed class UIScreenController : SingletonComponent<UIScreenController>
{
    public float animationSpeed = 400f;
    public List<UIScreen> uiScreens = new();
    public Chessboard? othelloBoard;
    public ChessAI? othelloAI;
    public Button? adviseButton;
    public Text? TopLabel;
    public Text? BottomLabel;
    public GameObject? TopRobot;
    public GameObject? BottomRobot;
    public int selectedLocaleIndex;

    public const string MainScreenId = "main";
    public const string SectionsScreenId = "sections";
    public const string GameScreenId = "game";

    // Row = locale (0 English, 1 Japanese), column 0 the top label, column 1 the bottom one.
    public readonly string[,] labels_easy = { { "AI(easy)", "You & Gorvanel" }, { "初級AI", "あなた&ゴルヴァネル" } };
    public readonly string[,] labels_normal = { { "AI(normal)", "You & Gorvanel" }, { "中級AI", "あなた&ゴルヴァネル" } };
    public readonly string[,] labels_hard = { { "AI(hard)", "You & Gorvanel" }, { "上級AI", "あなた&ゴルヴァネル" } };
    public readonly string[,] labels_sensei = { { "Gorvanel", "You" }, { "ゴルヴァネル", "あなた" } };
    public readonly string[,] labels_master = { { "Gorvanel (Master)", "You" }, { "ゴルヴァネル（達人）", "あなた" } };

    // With the opponent off two people share the board: row = locale, column = the colour (Black, White).
    public readonly string[,] labels_people = { { "Black player", "White player" }, { "黒のプレイヤー", "白のプレイヤー" } };

    public UIScreen? currentUIScreen;
    public bool isAnimating;

    /// <summary>Called with the previous id (or null), the new id and the overlay flag.</summary>
    public List<Action<string?, string, bool>> OnSwitchingScreens = new();

    public float AnimationSpeed => animationSpeed;

    public string CurrentScreenId => currentUIScreen?.id ?? "";

    protected override void Start()
    {
        foreach (var screen in uiScreens)
        {
            screen.Initialize();
            screen.GameObject.SetActive(true);
            HideUIScreen(screen, false, false, null);
        }
        Show(MainScreenId, false, DifficultyAI.Normal, false, false, null, "");
    }

    public void Show(string id, bool back = false, DifficultyAI difficulty = DifficultyAI.Normal, bool animate = true, bool overlay = false, Action? onTweenFinished = null, string data = "")
    {
        if (isAnimating) return;
        if (currentUIScreen is not null && currentUIScreen.id == id) return;

        var screen = GetScreenInfo(id);
        if (screen is not null)
        {
            ShowUIScreen(screen, animate, back, onTweenFinished, data);
            if (!overlay && currentUIScreen is not null) HideUIScreen(currentUIScreen, animate, back, null);
            foreach (var listener in OnSwitchingScreens.ToArray()) listener(currentUIScreen?.id, id, overlay);
            currentUIScreen = screen;
        }

        if (id == GameScreenId)
        {
            if (othelloAI is not null)
            {
                othelloAI.difficulty = difficulty;
                othelloAI.SetRandomChessColor();
            }
            // Master's engine gets ready while the board slides in; the menu holds none of it.
            if (difficulty == DifficultyAI.Master && othelloBoard is { persistent: true }) TeacherService.For(Scene).Warm();
            othelloBoard?.GameStart();
        }
        else if (id == MainScreenId)
        {
            TeacherService.For(Scene).Release();
        }

        string[,] labels;
        switch (difficulty)
        {
            case DifficultyAI.Easy:
            case DifficultyAI.Normal:
            case DifficultyAI.Hard:
                if (adviseButton is not null) adviseButton.Interactable = true;
                labels = difficulty == DifficultyAI.Easy ? labels_easy : difficulty == DifficultyAI.Normal ? labels_normal : labels_hard;
                break;
            case DifficultyAI.Sensei:
            case DifficultyAI.Master:
                // Gorvanel is the opponent: he does not advise against himself.
                if (adviseButton is not null) adviseButton.Interactable = false;
                labels = difficulty == DifficultyAI.Sensei ? labels_sensei : labels_master;
                break;
            default:
                return;
        }
        SetLabels(labels);
        BottomRobot?.SetActive(difficulty is not (DifficultyAI.Sensei or DifficultyAI.Master));
    }

    private void SetLabels(string[,] labels)
    {
        int row = Math.Clamp(selectedLocaleIndex, 0, labels.GetLength(0) - 1);
        string top = labels[row, 0], bottom = labels[row, 1];
        if (othelloAI is { enableAI: false } ai)
        {
            // The upper side plays the colour the opponent would have had.
            row = Math.Clamp(selectedLocaleIndex, 0, labels_people.GetLength(0) - 1);
            bool topBlack = ai.chessColor == ChessColor.Black;
            (top, bottom) = (labels_people[row, topBlack ? 0 : 1], labels_people[row, topBlack ? 1 : 0]);
        }
        if (TopLabel is not null && TopLabel.Value != top) TopLabel.Value = top;
        if (BottomLabel is not null && BottomLabel.Value != bottom) BottomLabel.Value = bottom;
    }

    /// <summary>The labels table of a level, or null for a value that names none.</summary>
    private string[,]? LabelsOf(DifficultyAI difficulty) => difficulty switch
    {
        DifficultyAI.Easy => labels_easy,
        DifficultyAI.Normal => labels_normal,
        DifficultyAI.Hard => labels_hard,
        DifficultyAI.Sensei => labels_sensei,
        DifficultyAI.Master => labels_master,
        _ => null,
    };

    // While a game shows, its labels follow the settings changed during it: the level, the
    // opponent switched off or on, the language.
    protected override void LateUpdate()
    {
        if (othelloAI is null || currentUIScreen?.id != GameScreenId) return;
        if (LabelsOf(othelloAI.difficulty) is { } labels) SetLabels(labels);
    }

    public void HideOverlay(string id, Action? onTweenFinished = null) => HideUIScreen(GetScreenInfo(id), true, false, onTweenFinished);

    /// <summary>Kept for the scene's bindings; only the game screen has a countdown, and it runs elsewhere.</summary>
    public void StartLevelCountdown(float waitSecond, string idToMoveNext)
    {
        if (idToMoveNext != GameScreenId) Log.Info("else");
    }

    public UIScreen? GetScreenInfo(string id)
    {
        foreach (var screen in uiScreens)
            if (screen.id == id) return screen;
        Log.Error("[UIScreenController] No UIScreen exists with the id " + id);
        return null;
    }

    private void ShowUIScreen(UIScreen? uiScreen, bool animate, bool back, Action? onTweenFinished, string data)
    {
        if (uiScreen is null) return;
        uiScreen.OnShowing(data);
        float w = uiScreen.RectT.RectWidth;
        float worldW = Utilities.WorldWidth(Scene);
        float s = back ? -1f : 1f;
        isAnimating = animate;
        TransitionUIScreen(uiScreen, s * w, 0, s * worldW, 0, animate, () =>
        {
            isAnimating = false;
            onTweenFinished?.Invoke();
        });
    }

    private void HideUIScreen(UIScreen? uiScreen, bool animate, bool back, Action? onTweenFinished)
    {
        if (uiScreen is null) return;
        float w = uiScreen.RectT.RectWidth;
        float s = back ? 1f : -1f;
        TransitionUIScreen(uiScreen, 0, 2 * s * w, 0, s * Utilities.WorldWidth(Scene), animate, onTweenFinished);
    }

    private void TransitionUIScreen(UIScreen uiScreen, float fromX, float toX, float worldFromX, float worldToX, bool animate, Action? onTweenFinished)
    {
        var rt = uiScreen.RectT;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = fromX };
        if (animate)
        {
            var slide = Tweens.MoveX(rt, fromX, toX, animationSpeed).SetAnchored();
            if (onTweenFinished is not null) slide.OnComplete(_ => onTweenFinished());
        }
        else
        {
            rt.AnchoredPosition = rt.AnchoredPosition with { X = toX };
        }

        foreach (var go in uiScreen.worldObjects)
        {
            var t = go.Transform;
            t.Position = t.Position with { X = worldFromX };
            if (animate) Tweens.MoveX(t, worldFromX, worldToX, animationSpeed);
            else t.Position = t.Position with { X = worldToX };
        }
    }
}
