using System.Collections;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>
/// The board controller: the board and its rules, the turn flow from the four starting stones
/// to the result, undo, markers and advice, the progress file and the move countdown.
/// </summary>
public sealed partial class Chessboard : Behaviour
{
    public Prefab? chessPrefab;
    public Prefab? selectorPrefab;
    public Prefab? hintPrefab;
    public GameObject? chessHolder;
    public ChessColor firstHand = ChessColor.Black;
    private GameObject? selectorObject;
    public ChessAI? chessAI;
    public Button? AI_easy;
    public Button? AI_normal;
    public Button? AI_hard;
    public Button? AI_sensei;
    public Button? AI_master;
    public AdsForGamePopup? adsForGamePopup;
    public GameObject? topStone;
    public GameObject? bottomStone;
    public Text? numBlack;
    public Text? numWhite;
    public ONNX_predictor? ONNX_AI;
    public UI_Game? game;
    public List<Coordinate> availableCoordinates = new();
    public readonly List<Coordinate> offsets = new()
    {
        new(0, -1), new(1, -1), new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1),
    };
    private bool playing;

    // The game on the board ended by the rules (not cleared, not timed out): undo may take it back into play.
    private bool finished;
    public int skipTimes;
    public ReversiInputActions? inputs;
    public readonly Chess?[,] chesses = new Chess?[8, 8];
    public List<Hint> hints = new();
    public Stack<History> histories = new();
    public GameOverPopup? gameOverPopup;
    public int countMatta;
    public int countHint;
    public int countGame;
    public int mattaTH = 2;
    public int hintTH = 2;
    public int gameTH = 3;
    public bool[] levelActivated = { true, false, false, false };

    /// <summary>Master is open: won against Sensei without advice. Kept apart from the four flags, whose file line it must not change.</summary>
    public bool masterActivated;
    public int numAdviceUsed;
    public string dataString_default = "1 0 0 0 0 0 0";
    public Text? textUI;
    public float countdownTime = 10f;
    public float timeBlack;
    public float timeWhite;
    public Coroutine? countdownCoroutine;

    // The opponent's pending move and the staged undo: stopped when the game changes under them.
    private Coroutine? aiCoroutine;
    private Coroutine? undoCoroutine;

    public bool isPlaying
    {
        get => playing;
        set => playing = value;
    }

    public GameObject? selector
    {
        get => selectorObject is { IsDestroyed: false } ? selectorObject : null;
        set => selectorObject = value;
    }

    /// <summary>The selector's component, or null when no selector exists.</summary>
    public Selector? SelectorPiece => selector?.GetComponent<Selector>();

    protected override void Awake()
    {
        inputs = new ReversiInputActions(Scene);
    }

    protected override void Start()
    {
        LoadSave();
        UpdateButtons();
    }

    protected override void OnDestroy()
    {
        inputs?.Dispose();
    }

    private void PlaySound(int n)
    {
        if (!replaying) Sound.Play(Scene, n);
    }

    private void LogEvent(string text) => Scene.Services.Analytics.LogEvent(text);

    /// <summary>True on the opponent's turn: it is on and the side to move is its colour.</summary>
    private bool IsOpponentTurn => chessAI is { enableAI: true } ai && SelectorPiece is { } s && s.chessColor == ai.chessColor;

    // ---- game flow ----

    public void GameStart()
    {
        // Every game offers advice: the network starts loading now if it waits for a first need.
        ONNX_AI?.EnsureLoading();
        finished = false;
        // Whatever game comes now, continued or new, gets a games file line of its own.
        recordedLine = null;
        gameOverPopup?.Dismiss();
        if (pendingResume is { } saved)
        {
            // Continuing the last run's game: the same game, not a new one to count.
            pendingResume = null;
            ResumeGame(saved);
            return;
        }
        LogEvent("GameStart  level:" + (chessAI?.difficulty ?? DifficultyAI.NotSet).Name());
        StopStaleRoutines();
        chessAI?.SetRandomChessColor();
        game?.HideWinner();
        isPlaying = true;
        InitCoordinates(availableCoordinates);
        SpawnSelector();
        ClearHistories();
        ClearChesses();
        // Markers left by a cleared game would let the last player tap a stone into this one.
        ClearHints();
        PlaceStartingStones();
        record.Start(SelectorPiece?.chessColor ?? ChessColor.Black);
        CheckTurn();
        countGame = Counter.Raise(countGame);
        Save();
        numAdviceUsed = 0;
        UpdateButtons();
        // The new game takes the place of an unfinished one.
        SaveCurrentGame();
    }

    /// <summary>The four stones of the start, the side models in their colours, no pass yet.</summary>
    private void PlaceStartingStones()
    {
        SpawnChess(new Coordinate(3, 3), ChessColor.White, false);
        SpawnChess(new Coordinate(4, 4), ChessColor.White, false);
        SpawnChess(new Coordinate(3, 4), ChessColor.Black, false);
        SpawnChess(new Coordinate(4, 3), ChessColor.Black, false);
        SetStoneObjects(chessAI?.chessColor ?? ChessColor.White);
        skipTimes = 0;
    }

    public void GameClear()
    {
        finished = false;
        recordedLine = null;
        StopStaleRoutines();
        isPlaying = false;
        InitCoordinates(availableCoordinates);
        ClearHistories();
        ClearChesses();
    }

    /// <summary>
    /// A late opponent move, a staged undo or a countdown of the position before must never act
    /// on a new game, a cleared board or a position taken back.
    /// </summary>
    private void StopStaleRoutines()
    {
        StopOpponentMove();
        StopCountdown();
        if (undoCoroutine is not null)
        {
            StopCoroutine(undoCoroutine);
            undoCoroutine = null;
            if (chessAI is not null) chessAI.enableAI = true;
        }
    }

    private void StopOpponentMove()
    {
        // A search under way is about the position that is going: it stops now, not when it would end.
        chessAI?.CancelThinking();
        if (aiCoroutine is null) return;
        if (chessAI is not null) chessAI.StopCoroutine(aiCoroutine);
        aiCoroutine = null;
    }

    /// <summary>
    /// The game waits while a page is read over it (How to play): the opponent's move, a staged
    /// undo and the countdown stand where they are and go on from there, none of their time spent.
    /// </summary>
    public void HoldGame(bool hold)
    {
        if (gameHeld == hold) return;
        gameHeld = hold;
        foreach (var (owner, co) in new (Behaviour?, Coroutine?)[] { (chessAI, aiCoroutine), (this, undoCoroutine), (this, countdownCoroutine) })
        {
            if (owner is null || co is null) continue;
            if (hold) owner.HoldCoroutine(co);
            else owner.ReleaseCoroutine(co);
        }
    }

    public bool IsGameHeld => gameHeld;

    private bool gameHeld;

    /// <summary>A routine of the game's own flow: one begun while the game is held waits with the rest.</summary>
    private Coroutine Flow(Behaviour owner, System.Collections.IEnumerator routine)
    {
        var co = owner.StartCoroutine(routine);
        if (gameHeld) owner.HoldCoroutine(co);
        return co;
    }

    private void StopCountdown()
    {
        if (countdownCoroutine is null) return;
        StopCoroutine(countdownCoroutine);
        countdownCoroutine = null;
    }

    public bool SpawnChess(Coordinate coordinate, ChessColor chessColor, bool checkReversible)
    {
        if (!isPlaying)
        {
            Log.Info("spawn chess. isPlaying is False");
            return false;
        }
        if (!Coordinate.IsInBound(coordinate))
        {
            Log.Info("spawn chess. the coordinate is not in the bound");
            return false;
        }
        var reversed = new List<Chess>();
        if (checkReversible && !IsPlaceable(coordinate, chessColor, reversed))
        {
            Log.Info("spawn chess. the coordinate is not placeable");
            return false;
        }

        var stone = CreateStone(coordinate, chessColor);
        chesses[coordinate.x, coordinate.y] = stone;
        availableCoordinates.Remove(coordinate);

        var sel = SelectorPiece;
        if (checkReversible)
        {
            foreach (var r in reversed) r.Reverse();
            RemoveHints();
            sel?.SetCoordinate(coordinate, -0.02f);
            if (textUI is not null)
            {
                StopCountdown();
                textUI.Value = "Waiting...";
                textUI.Color = new Color(1, 1, 1, 1);
            }
            sel?.SetChessColor(chessColor.Opposite());
            histories.Push(new History(coordinate, reversed));
            record.Add(coordinate, chessColor);
            CheckTurn();
            SaveCurrentGame();
        }
        else
        {
            RemoveHints();
            sel?.SetCoordinate(coordinate, -0.02f);
        }
        PlaySound(12);
        return true;
    }

    private Chess CreateStone(Coordinate coordinate, ChessColor chessColor)
    {
        Chess? stone = null;
        if (chessPrefab is not null) stone = Instantiate(chessPrefab, chessHolder?.Transform ?? Transform).GetComponent<Chess>();
        if (stone is null)
        {
            // No template wired: a bare stone keeps the rules working (tests, headless matches).
            var go = Scene.CreateObject("Chess", chessHolder?.Transform ?? Transform);
            stone = go.AddComponent<Chess>();
        }
        stone.Init(GameObject, coordinate, chessColor);
        return stone;
    }

    public void CheckTurn()
    {
        var sel = SelectorPiece;
        if (sel is null)
        {
            UpdateStoneNumberText();
            return;
        }
        var c = sel.chessColor;
        if (availableCoordinates.Count == 0 || skipTimes > 1)
        {
            GameEnd();
        }
        else if (IsValidTurn(c))
        {
            if (skipTimes == 0) game?.HideSkip();
            skipTimes = 0;
            if (replaying)
            {
                // Played back silently: the side to move is asked only when the game is set up.
            }
            else if (chessAI is { enableAI: true } ai && c == ai.chessColor)
            {
                StopOpponentMove();
                aiCoroutine = Flow(ai, ai.MakeDecision());
            }
            else if (textUI is not null)
            {
                StopCountdown();
                countdownCoroutine = Flow(this, Countdown());
            }
            else
            {
                SpawnHints();
            }
        }
        else
        {
            skipTimes++;
            game?.ShowSkip(c);
            Log.Info(c.Name() + " skip current round.");
            sel.ChangeChessColor();
            CheckTurn();
        }
        UpdateStoneNumberText();
    }

    public void GameEnd()
    {
        game?.ShowWinner();
        int result = 0;
        isPlaying = false;
        finished = true;
        DestroySelector();
        var aiColor = chessAI?.chessColor ?? ChessColor.White;
        switch (GetWinner())
        {
            case 1:
                Log.Warning("GAME OVER! White wins.");
                result = aiColor == ChessColor.Black ? 1 : -1;
                break;
            case 0:
                Log.Warning("GAME OVER! Black wins.");
                result = aiColor == ChessColor.Black ? -1 : 1;
                break;
            default:
                Log.Warning("GAME OVER! Draw.");
                break;
        }
        var difficulty = chessAI?.difficulty ?? DifficultyAI.NotSet;
        if (result == 1 && numAdviceUsed == 0)
        {
            switch (difficulty)
            {
                case DifficultyAI.Easy: levelActivated[1] = true; break;
                case DifficultyAI.Normal: levelActivated[2] = true; break;
                case DifficultyAI.Hard: levelActivated[3] = true; break;
                case DifficultyAI.Sensei: masterActivated = true; break;
            }
        }
        LogEvent("GameEnd.Result:" + result.ToString(CultureInfo.InvariantCulture) + " level:" + difficulty.Name());
        Save();
        AppendFinishedGame();
        DeleteCurrentGame();
        gameOverPopup?.Show(result, numAdviceUsed);
        Log.Info("NumBlack = " + CountBlack().ToString(CultureInfo.InvariantCulture));
        Log.Info("NumWhite = " + CountWhite().ToString(CultureInfo.InvariantCulture));
        UpdateButtons();
    }

    /// <summary>
    /// Takes a finished game back into play, so that an undo after the end works as during the
    /// game: a selector again, on the player's side against the computer, no pass pending and
    /// the result put away. Nothing of the game end (unlock, save, event) is taken back.
    /// </summary>
    public bool ReopenFinishedGame()
    {
        if (isPlaying || !finished || histories.Count == 0) return false;
        finished = false;
        isPlaying = true;
        skipTimes = 0;
        SpawnSelector();
        if (chessAI is { enableAI: true } ai) SelectorPiece?.SetChessColor(ai.chessColor.Opposite());
        game?.HideWinner();
        gameOverPopup?.Dismiss();
        Log.Info("undo after the end: the game is back in play");
        return true;
    }

    public void ClearChesses()
    {
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var stone = chesses[x, y];
                if (stone is null) continue;
                if (!stone.GameObject.IsDestroyed) DestroyImmediate(stone.GameObject);
                chesses[x, y] = null;
            }
        }
    }

    public bool RemoveChess(Coordinate coordinate)
    {
        if (!Coordinate.IsInBound(coordinate)) return false;
        chesses[coordinate.x, coordinate.y]?.Remove();
        chesses[coordinate.x, coordinate.y] = null;
        return true;
    }

    // ---- selector ----

    public void SpawnSelector()
    {
        var first = FirstMover();
        if (SelectorPiece is { } existing)
        {
            existing.SetChessColor(first);
            return;
        }
        GameObject go;
        if (selectorPrefab is not null) go = Instantiate(selectorPrefab, chessHolder?.Transform ?? Transform);
        else go = Scene.CreateObject("Selector", chessHolder?.Transform ?? Transform);
        var sel = go.GetComponent<Selector>() ?? go.AddComponent<Selector>();
        selector = go;
        sel.Init(GameObject, new Coordinate(0, 0), first);
    }

    /// <summary>The colour that opens: <c>firstHand</c>, or one drawn at random when it names neither side (NA).</summary>
    private ChessColor FirstMover() =>
        firstHand is ChessColor.Black or ChessColor.White ? firstHand
        : Random.Range(2) == 0 ? ChessColor.Black : ChessColor.White;

    public void DestroySelector()
    {
        if (selector is { } go) Destroy(go);
        selector = null;
    }

    public void ShowSelector() => SetSelectorDrawn(true);

    public void HideSelector() => SetSelectorDrawn(false);

    private void SetSelectorDrawn(bool drawn)
    {
        if (selector is not { } go) return;
        if (SelectorPiece?.disc is { } disc) disc.Enabled = drawn;
        else foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = drawn;
    }

    /// <summary>Whether the selector is active and drawn (after advice).</summary>
    private bool IsSelectorDrawn =>
        selector is { ActiveInHierarchy: true } go && (SelectorPiece?.disc is { } disc
            ? disc.Enabled
            : go.GetComponentsInChildren<MeshRenderer>(true) is { Count: > 0 } rs && rs.TrueForAll(r => r.Enabled));

    // ---- pieces beside the board and the menu ----

    public void SetStoneObjects(ChessColor topPlayerChessColor)
    {
        if (topPlayerChessColor == ChessColor.White)
        {
            Log.Info("setStoneObjects: top player is White");
            if (topStone is not null) topStone.Transform.EulerAngles = new System.Numerics.Vector3(-110, 0, 0);
            if (bottomStone is not null) bottomStone.Transform.EulerAngles = new System.Numerics.Vector3(80, 0, 0);
        }
        else
        {
            Log.Info("setStoneObjects: top player is Black");
            if (topStone is not null) topStone.Transform.EulerAngles = new System.Numerics.Vector3(80, 0, 0);
            if (bottomStone is not null) bottomStone.Transform.EulerAngles = new System.Numerics.Vector3(-110, 0, 0);
        }
    }

    public void UpdateStoneNumberText()
    {
        if (numBlack is not null) numBlack.Value = "x " + CountBlack().ToString(CultureInfo.InvariantCulture);
        if (numWhite is not null) numWhite.Value = "x " + CountWhite().ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateButtons()
    {
        bool locked = countGame >= gameTH;
        var buttons = new[] { AI_easy, AI_normal, AI_hard, AI_sensei, AI_master };
        var levels = new[] { DifficultyAI.Easy, DifficultyAI.Normal, DifficultyAI.Hard, DifficultyAI.Sensei, DifficultyAI.Master };
        foreach (var b in buttons)
            if (b is not null && b.Transform.ChildCount >= 2) b.Transform.GetChild(1).GameObject.SetActive(locked);
        foreach (var b in buttons)
            if (b?.GetComponent<UIScreenButton>() is { } sb) sb.requireAds = locked;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] is { } b) b.Interactable = IsLevelOpen(levels[i]) && (levels[i] != DifficultyAI.Sensei || ONNX_AI is not { IsAvailable: false });
    }

    /// <summary>Whether the player may play a level: the four flags, and Master's own. NotSet and unknown values are no level.</summary>
    public bool IsLevelOpen(DifficultyAI level) => level switch
    {
        >= DifficultyAI.Easy and <= DifficultyAI.Sensei => levelActivated[(int)level],
        DifficultyAI.Master => masterActivated,
        _ => false,
    };

    public void ToggleAI(bool enableAI)
    {
        if (chessAI is not null) chessAI.enableAI = enableAI;
    }

    public void ToggleIsPlaying(bool isPlaying) => this.isPlaying = isPlaying;

    // ---- input handlers (the scene routes the Gameplay actions here) ----

    public void Place_performed(InputCallbackContext context)
    {
        if (!isPlaying || IsOpponentTurn) return;
        if (!IsSelectorDrawn || SelectorPiece is not { } sel) return;
        SpawnChess(sel.coordinate, sel.chessColor, true);
    }

    public void Undo_performed(InputCallbackContext context)
    {
        if (!isPlaying || IsOpponentTurn) return;
        if (chessAI is { enableAI: true })
        {
            if (undoCoroutine is not null) StopCoroutine(undoCoroutine);
            undoCoroutine = Flow(this, UndoAI());
        }
        else if (Undo(1))
        {
            RestartCountdownAfterUndo();
        }
    }

    public void Hint_performed(InputCallbackContext context)
    {
        if (!isPlaying || IsOpponentTurn) return;
        SpawnHints();
    }

    public void Restart_performed(InputCallbackContext context)
    {
        if (isPlaying && IsOpponentTurn) return;
        if (context.Interaction is not HoldInteraction) return;
        chessAI?.SetRandomChessColor();
        GameStart();
    }

    public void Quit_performed(InputCallbackContext context) => Scene.Platform.Quit();
}
