using System.Globalization;
using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi;

/// <summary>
/// The review screen: a finished game on its own board, Gorvanel's analysis of it (worked out in the
/// background, with its progress shown), the graph of the evaluation, the worst moves with the better
/// squares, and stepping through the positions by keys, pad, the graph or the move list.
/// </summary>
public sealed class GameReview : Behaviour
{
    public const string ScreenId = "review";

    public UIScreenController? controller;
    public UIScreen? screen;
    public GameReviewService? service;
    public ReviewBoardView? board;
    public ReviewGraph? graph;
    public MoveRowsView? rows;
    public ScreenLayout? layout;
    public Chessboard? chessboard;
    public GameOverPopup? gameOver;

    public Text? titleText;
    public Text? captionText;
    public Text? positionText;
    public Text? statusText;
    public Image? progressFill;
    public GameObject? progressBar;
    public Text[] worstTexts = [];
    public Button? earlierButton;

    /// <summary>The game screen's Result button, and the Review button shown beside it exactly while it is.</summary>
    public GameObject? resultButton;
    public GameObject? reviewButton;
    public Button? laterButton;

    /// <summary>The moves of the game (index = move), each position before it, and the last board.</summary>
    public FinishedGame? Game { get; private set; }
    public GameAnalysis? Analysis { get; private set; }
    public int Position { get; private set; }
    public int MoveCount => Game?.Moves.Count ?? 0;

    /// <summary>The worst moves listed, in the order shown.</summary>
    public List<int> WorstMoves { get; } = new();

    public GameReviewService.Job? Running { get; private set; }

    private readonly List<TeacherBoard> boards = new();
    private List<FinishedGame> recent = new();
    private int recentIndex = -1;
    private string returnTo = UIScreenController.MainScreenId;
    private bool overlay;
    private NavigationActions? inputs;
    private bool? laidLandscape;
    private (int Done, int Total) progress;

    protected override void Awake()
    {
        inputs = new NavigationActions(Scene);
        inputs.SetGate(HasTheKeys);
        inputs.Left.Performed += _ => Step(-1);
        inputs.Right.Performed += _ => Step(+1);
        inputs.Up.Performed += _ => OtherGame(-1);
        inputs.Down.Performed += _ => OtherGame(+1);
        inputs.Submit.Performed += _ => Step(+1);
        inputs.Cancel.Performed += _ =>
        {
            if (Position != MoveCount) ToFinal();
            else Leave();
        };
        for (int i = 0; i < inputs.Shortcuts.Count; i++)
        {
            int n = i;
            inputs.Shortcuts[i].Performed += _ =>
            {
                if (n < WorstMoves.Count) JumpTo(WorstMoves[n]);
            };
        }
    }

    protected override void OnEnable() => inputs?.Enable();

    protected override void OnDisable() => inputs?.Disable();

    protected override void OnDestroy()
    {
        Running?.Cancel();
        inputs?.Dispose();
    }

    private bool HasTheKeys() =>
        controller is { isAnimating: false } c && screen is not null && c.currentUIScreen == screen && Scene.Input.Focus.IsFree;

    // ---- entry points ----

    /// <summary>Reviews the game that just ended on the board, over the game screen; leaving comes back to it.</summary>
    public void ReviewFinishedGame()
    {
        if (chessboard is null || chessboard.record.Moves.Count == 0) return;
        if (gameOver is { isShowing: true }) gameOver.PutAside();
        recent = new List<FinishedGame> { FinishedGame.FromBoard(chessboard) };
        recentIndex = 0;
        Enter(UIScreenController.GameScreenId, overlay: true);
        Open(recent[0]);
    }

    /// <summary>From the menu: the games of games.txt, newest first, starting with the last one.</summary>
    public void ReviewRecentGames() => ReviewGames(FinishedGame.ReadRecent(Scene));

    /// <summary>Reviews <paramref name="games"/> (newest first), from the menu.</summary>
    public void ReviewGames(IReadOnlyList<FinishedGame> games, bool animate = true)
    {
        recent = games.ToList();
        recentIndex = recent.Count > 0 ? 0 : -1;
        Enter(UIScreenController.MainScreenId, overlay: false, animate);
        if (recentIndex >= 0) Open(recent[0]);
        else ShowNothing();
    }

    /// <summary>The next older (+1) or newer (-1) game of the list.</summary>
    public void OtherGame(int step)
    {
        int next = recentIndex + step;
        if (next < 0 || next >= recent.Count || next == recentIndex) return;
        recentIndex = next;
        Open(recent[next]);
        PlayClick();
    }

    private void Enter(string from, bool overlay, bool animate = true)
    {
        returnTo = from;
        this.overlay = overlay;
        controller?.Show(ScreenId, false, DifficultyAI.NotSet, animate, overlay, null, "");
    }

    /// <summary>Leaves the review (its work is dropped) for the screen it came from.</summary>
    public void Leave()
    {
        Running?.Cancel();
        Running = null;
        service?.Release();
        if (controller is null || screen is null || controller.currentUIScreen != screen) return;
        PlayClick();
        if (overlay && controller.GetScreenInfo(returnTo) is { } below)
        {
            // The game screen stayed where it was; the review slides away off it.
            controller.HideOverlay(ScreenId);
            controller.currentUIScreen = below;
            below.RectT.AnchoredPosition = below.RectT.AnchoredPosition with { X = 0 };
            if (layout?.world is { } world) world.Position = world.Position with { X = 0 };
        }
        else
        {
            controller.Show(returnTo, true, DifficultyAI.NotSet, true, false, null, "");
        }
    }

    /// <summary>Shows <paramref name="game"/> at its final board and gets its analysis: kept, or worked out now.</summary>
    public void Open(FinishedGame game)
    {
        Running?.Cancel();
        Running = null;
        Game = game;
        Analysis = null;
        boards.Clear();
        var b = game.BlackFirst ? TeacherBoard.Start : new TeacherBoard(TeacherBoard.Start.Opponent, TeacherBoard.Start.Player, false);
        var colours = new List<(Coordinate, bool)>();
        foreach (var c in game.Moves)
        {
            if (b.MustPass) b = b.Play(Bitboard.Pass);
            int s = Bitboard.Square(c.x, c.y);
            if (!b.IsLegal(s))
            {
                Log.Warning("The game to review stops being legal at its move " + (boards.Count + 1).ToString(CultureInfo.InvariantCulture) + "; it cannot be reviewed.");
                Game = null;
                ShowNothing();
                return;
            }
            boards.Add(b);
            colours.Add((c, b.BlackToMove));
            b = b.Play(s);
        }
        boards.Add(b.MustPass ? b.Play(Bitboard.Pass) : b);
        rows?.SetMoves(colours, game.BlackFirst);
        SetCaption();
        WorstMoves.Clear();
        foreach (var t in worstTexts) t.Value = "";
        Position = MoveCount;
        if (service?.Kept(game.Key) is { } kept)
        {
            Analysed(kept);
        }
        else if (service is not null)
        {
            progress = (0, MoveCount);
            ShowProgress();
            Running = service.Start(game, (done, total) =>
            {
                progress = (done, total);
                ShowProgress();
            }, Analysed, _ => SetStatus(Get("review.failed")));
        }
        ShowPosition();
    }

    private void ShowNothing()
    {
        Game = null;
        Analysis = null;
        boards.Clear();
        boards.Add(TeacherBoard.Start);
        Position = 0;
        rows?.SetMoves([]);
        WorstMoves.Clear();
        foreach (var t in worstTexts) t.Value = "";
        if (captionText is not null) captionText.Value = "";
        SetStatus(Get("review.none"));
        graph?.Show([], []);
        ShowPosition();
    }

    private void Analysed(GameAnalysis analysis)
    {
        Running = null;
        Analysis = analysis;
        SetStatus("");
        var player = Game?.PlayerColour;
        WorstMoves.Clear();
        if (player is { } colour) WorstMoves.AddRange(analysis.WorstMoves(colour == ChessColor.Black, 3));
        else
        {
            WorstMoves.AddRange(analysis.WorstMoves(true, 3));
            WorstMoves.AddRange(analysis.WorstMoves(false, 3));
        }
        for (int i = 0; i < worstTexts.Length; i++)
        {
            worstTexts[i].Value = i < WorstMoves.Count ? WorstLine(WorstMoves[i], player is null) : i == 0 ? Get("review.clean") : "";
        }
        DrawGraph();
        ShowPosition();
    }

    /// <summary>"14. b2: c7 was better by 12 discs".</summary>
    public string WorstLine(int move, bool withColour)
    {
        if (Analysis is null) return "";
        var m = Analysis.Moves[move];
        int discs = (int)Math.Round(m.Loss, MidpointRounding.AwayFromZero);
        var line = string.Format(CultureInfo.InvariantCulture, Get(discs == 1 ? "review.worst.one" : "review.worst"),
            move + 1, Bitboard.Name(m.Square), Bitboard.Name(m.BestSquare), discs);
        return withColour ? Get(m.BlackMoved ? "option.Black" : "option.White") + "  " + line : line;
    }

    private void DrawGraph()
    {
        if (graph is null || Analysis is null) return;
        var curve = Analysis.BlackCurve();
        if (Game?.PlayerColour == ChessColor.White) curve = curve.Select(v => -v).ToArray();
        graph.Show(curve, WorstMoves);
    }

    // ---- stepping ----

    public void Step(int delta) => JumpTo(Position + delta);

    public void ToFinal() => JumpTo(MoveCount);

    /// <summary>Shows the position before move <paramref name="position"/> (the final board at the move count).</summary>
    public void JumpTo(int position)
    {
        if (Game is null) return;
        int p = Math.Clamp(position, 0, MoveCount);
        if (p == Position) return;
        Position = p;
        PlayClick();
        ShowPosition();
        Log.Debug("Review shows position " + p.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowPosition()
    {
        if (board is null || boards.Count == 0) return;
        int p = Math.Clamp(Position, 0, boards.Count - 1);
        var grid = boards[p].ToGrid();
        bool final = p >= MoveCount;
        if (final)
        {
            // The last move keeps its mark on the final board.
            int last = MoveCount > 0 ? Bitboard.Square(Game!.Moves[^1].x, Game.Moves[^1].y) : -1;
            board.Show(grid, last, true, -1);
        }
        else
        {
            var c = Game!.Moves[p];
            int best = Analysis is { } a ? a.Moves[p].BestSquare : -1;
            board.Show(grid, Bitboard.Square(c.x, c.y), boards[p].BlackToMove, best);
        }
        graph?.SetCurrent(final ? -1 : p);
        rows?.SetCurrent(final ? -1 : p);
        ShowPositionLine();
    }

    private (float, float, bool) positionFit;

    // A small window draws the line larger than designed: then it says it in fewer words.
    private void ShowPositionLine()
    {
        if (positionText is null || boards.Count == 0) return;
        int p = Math.Clamp(Position, 0, boards.Count - 1);
        positionFit = (TextFit.PixelsPerUnit(positionText.Transform), Scene.Platform.MinTextPixels, Scene.Platform.MeasureText is null);
        var line = PositionLine(p, "");
        positionText.Value = TextFit.FitsOneLine(positionText, line) ? line : PositionLine(p, ".short");
    }

    /// <summary>"Move 14 of 60 · Black b2 (-4) · Gorvanel: c7 (+8)", or the final count.</summary>
    private string PositionLine(int p, string form)
    {
        if (Game is null) return "";
        if (p >= MoveCount) return string.Format(CultureInfo.InvariantCulture, Get("review.final"), Game.Count.Replace("-", " - ", StringComparison.Ordinal));
        var black = boards[p].BlackToMove;
        var square = GameRecord.Square(Game.Moves[p]);
        var line = string.Format(CultureInfo.InvariantCulture, Get("review.position" + form), p + 1, MoveCount, Get(black ? "option.Black" : "option.White"), square);
        if (Analysis is null) return line;
        var m = Analysis.Moves[p];
        line += string.Format(CultureInfo.InvariantCulture, " ({0})", Signed(m.PlayedValue));
        if (m.BestSquare != m.Square)
            line += "  " + string.Format(CultureInfo.InvariantCulture, Get("review.best" + form), Bitboard.Name(m.BestSquare), Signed(m.BestValue));
        return line;
    }

    private static string Signed(double v)
    {
        int n = (int)Math.Round(v, MidpointRounding.AwayFromZero);
        return n > 0 ? "+" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
    }

    // ---- texts ----

    /// <summary>
    /// The least font can leave the title's line almost on the caption's: then the title stands at
    /// the top of its box instead of its middle.
    /// </summary>
    private void FitTitle()
    {
        if (titleText?.Transform is not RectTransform title || captionText?.Transform is not RectTransform caption) return;
        float ppu = TextFit.PixelsPerUnit(caption);
        var (t, c) = (title.CanvasRect(), caption.CanvasRect());
        float gap = (t.Center.Y - TextFit.DrawnSize(titleText) / 2) - (c.Center.Y + TextFit.DrawnSize(captionText) / 2);
        titleText.Alignment = gap * ppu < TitleGapPixels ? TextAnchor.UpperCenter : TextAnchor.MiddleCenter;
    }

    public const float TitleGapPixels = 8;

    private void SetCaption()
    {
        if (captionText is null || Game is null) return;
        var level = Game.Level == "-" ? Get("review.twoPlayers") : Get("option." + Game.Level);
        var who = Game.PlayerColour switch
        {
            ChessColor.Black => Get("review.youBlack"),
            ChessColor.White => Get("review.youWhite"),
            _ => "",
        };
        var date = Game.EndTime.Length >= 10 ? Game.EndTime[..10] : Game.EndTime;
        string Line(bool withDate)
        {
            var parts = new[] { level, who, Game.Count, withDate ? date : "" }.Where(s => s.Length > 0);
            var text = string.Join(Get("review.separator"), parts);
            return recent.Count > 1 ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}   ", recentIndex + 1, recent.Count) + text : text;
        }
        // A small window draws the caption larger than designed: one line without the date rather than two.
        var line = Line(true);
        captionText.Value = TextFit.FitsOneLine(captionText, line) ? line : Line(false);
        FitTitle();
        earlierButton?.GameObject.SetActive(recent.Count > 1);
        laterButton?.GameObject.SetActive(recent.Count > 1);
        if (earlierButton is not null) earlierButton.Interactable = recentIndex + 1 < recent.Count;
        if (laterButton is not null) laterButton.Interactable = recentIndex > 0;
    }

    private void ShowProgress()
    {
        SetStatus(string.Format(CultureInfo.InvariantCulture, Get("review.progress"), progress.Done, progress.Total));
        if (progressFill is not null) progressFill.FillAmount = progress.Total > 0 ? progress.Done / (float)progress.Total : 0;
        progressBar?.SetActive(true);
    }

    private void SetStatus(string text)
    {
        if (statusText is not null) statusText.Value = text;
        progressBar?.SetActive(Running is not null);
        graph?.area?.GameObject.SetActive(Analysis is not null);
    }

    private string Get(string key) => Scene.Services.Localization.Get(key);

    private void PlayClick()
    {
        if (Scene.Find("SoundObject")?.GetComponent<Sound>() is { } sound) sound.playSound(11);
    }

    protected override void Update()
    {
        if (reviewButton is not null && resultButton is not null && reviewButton.ActiveSelf != resultButton.ActiveSelf)
            reviewButton.SetActive(resultButton.ActiveSelf);
        // The panel's arrangement follows the window's shape; the graph and the rows are redrawn for it.
        // Measured again once the window measures, or when its size changes.
        if (positionText is not null && positionFit != (TextFit.PixelsPerUnit(positionText.Transform), Scene.Platform.MinTextPixels, Scene.Platform.MeasureText is null))
        {
            ShowPositionLine();
            SetCaption();
        }
        bool wide = layout?.IsLandscape ?? false;
        if (laidLandscape == wide) return;
        laidLandscape = wide;
        if (rows is not null)
        {
            (rows.pairsPerLine, rows.lines) = wide ? (3, 6) : (5, 4);
            rows.Refresh();
        }
        DrawGraph();
        graph?.SetCurrent(graph.Current);
    }
}
