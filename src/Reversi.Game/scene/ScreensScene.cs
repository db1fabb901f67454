using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>
/// The row of screens and what is on them: the menu with its level buttons and language choice,
/// the how-to-play page, and the game screen's labels and robot figures; the screen controller
/// and the locale selector. <see cref="Row"/> makes the empty screens that the other builders
/// place things on, <see cref="Controller"/> the controller the popups need, and
/// <see cref="Build"/> fills the screens with what the board, the HUD and the popups made.
/// </summary>
public static class ScreensScene
{
    public const string CanvasName = "Canvas";
    public const string WorldName = "GameWorld";

    // The game screen's rows beside the board, on the 1080 x 1920 reference (they match the
    // heights of the board's stone models).
    private const float TopRowY = 1646;
    private const float BottomRowY = 343;
    private const float LabelRight = 846;
    private const float RobotX = 944;

    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The canvas and its three empty screens, drawn before anything else made on the canvas later.</summary>
    public static ScreenRow Row(Scene scene, ScreenLayout? layout = null)
    {
        var canvasGo = scene.CreateUIObject(CanvasName);
        var canvas = canvasGo.AddComponent<Canvas>();
        layout?.canvases.Add(canvas);
        canvasGo.AddComponent<LocalizedTexts>();
        UIScreen Screen(string name, string id)
        {
            var go = UiKit.Stretch(scene, name, canvasGo.Transform);
            var screen = go.AddComponent<UIScreen>();
            screen.id = id;
            return screen;
        }
        return new ScreenRow(canvas,
            Screen("MainScreen", UIScreenController.MainScreenId),
            Screen("SectionsScreen", UIScreenController.SectionsScreenId),
            Screen("GameScreen", UIScreenController.GameScreenId));
    }

    /// <summary>The screen controller over the row, playing on the board; its screens' contents come with <see cref="Build"/>.</summary>
    public static UIScreenController Controller(Scene scene, ScreenRow screens, BoardParts board, ScreenLayout? layout = null)
    {
        var controller = scene.CreateObject("UIScreenController").AddComponent<UIScreenController>();
        if (layout is not null) layout.screens = controller;
        controller.animationSpeed = 400f;
        controller.uiScreens = [screens.Main, screens.Sections, screens.Game];
        controller.othelloBoard = board.Board;
        controller.othelloAI = board.Opponent;
        return controller;
    }

    /// <summary>Builds the screens' contents and the locale selector, and hands the controller the popups' advice button.</summary>
    public static void Build(Scene scene, ScreenRow screens, BoardParts board, UIScreenController controller, PopupsScene.Parts popups, ONNX_predictor? predictor, ScreenLayout? layout = null)
    {
        controller.adviseButton = popups.AdviceButton;
        BuildMenu(scene, screens.Main.Transform, board.Board, controller, layout);
        BuildSections(scene, screens.Sections.Transform, board.Board, layout);
        BuildGame(scene, screens, board, controller, predictor, layout);
    }

    /// <summary>
    /// A page's content as designed on the portrait reference, over the screen's backdrop: the whole
    /// screen in a tall window, a column scaled into the middle of a wide one.
    /// </summary>
    private static Transform Column(Scene scene, Transform screen, ScreenLayout? layout)
    {
        var column = UiKit.Rect(scene, "Column", screen, Middle, Vector2.Zero, ScreenLayout.PortraitReference);
        layout?.columns.Add(column.RectTransform!);
        return column.Transform;
    }

    /// <summary>The game's scene, opened on another screen than the menu (for screenshots of a page).</summary>
    public static void BuildOpenOn(Scene scene, string id)
    {
        GameScene.Build(scene);
        scene.CreateObject("OpenOn").AddComponent<OpenScreenOnStart>().id = id;
    }

    /// <summary>The game's scene sliding between the menu and the game screen without end (for frame-time figures).</summary>
    public static void BuildSlideLoop(Scene scene)
    {
        GameScene.Build(scene);
        scene.CreateObject("SlideLoop").AddComponent<SlideLoop>();
    }

    // ---- the menu ----

    private static readonly (string Name, string Key, DifficultyAI Level, Color Badge)[] Levels =
    [
        ("AI_easy", "menu.easy", DifficultyAI.Easy, Palette.EasyBadge),
        ("AI_normal", "menu.normal", DifficultyAI.Normal, Palette.NormalBadge),
        ("AI_hard", "menu.hard", DifficultyAI.Hard, Palette.HardBadge),
        ("AI_sensei", "menu.sensei", DifficultyAI.Sensei, Palette.SenseiBadge),
        ("AI_master", "menu.master", DifficultyAI.Master, Palette.MasterBadge),
    ];

    // The level cards: their height and the step between them, in a tall and in a wide window.
    private const float CardHeight = 165, CardStep = 180, WideCardHeight = 158, WideCardStep = 170;

    private static void BuildMenu(Scene scene, Transform screen, Chessboard board, UIScreenController controller, ScreenLayout? layout)
    {
        AddBackdrop(scene, screen);
        // Built on the portrait reference; in a wide window the page fills the screen in two
        // columns, the name on the left and the choices on the right, at full size.
        var column = UiKit.Rect(scene, "Column", screen, Middle, Vector2.Zero, ScreenLayout.PortraitReference);
        var root = column.Transform;
        layout?.Add(column.RectTransform!, new Placement(Vector2.Zero, Vector2.One, Middle, Vector2.Zero, Vector2.Zero));
        var left = new Vector2(0.3f, 1);
        var right = new Vector2(0.68f, 1);

        // The logo: the four starting stones on a piece of felt.
        var logo = UiKit.Rect(scene, "Logo", root, Top, new Vector2(0, -250), new Vector2(190, 190));
        UiKit.Panel(logo, Palette.Felt, 36).OutlineWidth = 6;
        logo.GetComponent<Image>()!.OutlineColor = Palette.FeltDeep;
        for (int i = 0; i < 4; i++)
        {
            bool white = i is 0 or 3;
            var disc = UiKit.Rect(scene, "Stone" + i.ToString(CultureInfo.InvariantCulture), logo.Transform, Middle, new Vector2(i % 2 == 0 ? -42 : 42, i < 2 ? 42 : -42), new Vector2(74, 74));
            var img = UiKit.Panel(disc, white ? Palette.StoneWhite : Palette.StoneBlack, 37);
            img.OutlineWidth = 3;
            img.OutlineColor = white ? Palette.WhiteRim : Palette.BlackRim;
        }

        var title = Keyed(UiKit.Label(UiKit.Rect(scene, "Title", root, Top, new Vector2(0, -440), new Vector2(1000, 170)), "", 150, Palette.LightInk, bold: true), "menu.title");
        board.noticeText = Keyed(UiKit.Label(UiKit.Rect(scene, "Subtitle", root, Top, new Vector2(0, -560), new Vector2(1000, 70)), "", 46, Palette.PaleInk), "menu.subtitle");
        if (layout is not null)
        {
            layout.Add(logo.RectTransform!, Placement.At(left, new Vector2(0, -300), new Vector2(190, 190)));
            layout.Add(title.RectTransform, Placement.At(left, new Vector2(0, -500), new Vector2(1000, 170)));
            layout.Add(board.noticeText.RectTransform, Placement.At(left, new Vector2(0, -620), new Vector2(1000, 70)));
        }

        var buttons = new Button[Levels.Length];
        for (int i = 0; i < Levels.Length; i++)
        {
            buttons[i] = LevelButton(scene, root, Levels[i], i, new Vector2(0, -690 - i * CardStep), board);
            layout?.Add(buttons[i].GameObject.RectTransform!, Placement.At(right, new Vector2(0, -60 - i * WideCardStep), new Vector2(840, WideCardHeight), new Vector2(0.5f, 1)));
        }
        (board.AI_easy, board.AI_normal, board.AI_hard, board.AI_sensei, board.AI_master) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);

        var (howTo, howToCaption) = UiKit.CaptionedButton(scene, "HowToPlayButton", root, Top, new Vector2(0, -1650), new Vector2(560, 128), "", Palette.Secondary, 50);
        layout?.Add(howTo.GameObject.RectTransform!, Placement.At(right, new Vector2(0, -975), new Vector2(560, 128)));
        Keyed(howToCaption, "menu.howto").Color = Palette.OnButton;
        var howToNav = howTo.GameObject.AddComponent<UIScreenButton>();
        howToNav.screenIdToShow = UIScreenController.SectionsScreenId;
        howToNav.difficulty = DifficultyAI.NotSet;
        howToNav.chessboard = board;

        var keys = screen.GameObject.AddComponent<MenuNavigation>();
        keys.screen = screen.GetComponent<UIScreen>();
        keys.items = [.. buttons, howTo];

        var language = BuildLanguage(scene, root, controller);
        keys.dropdown = language.GetComponentInChildren<Dropdown>();
        layout?.Add(language.RectTransform!, Placement.At(new Vector2(0.28f, 0), new Vector2(0, 150), new Vector2(640, 100)));
    }

    private static Button LevelButton(Scene scene, Transform parent, (string Name, string Key, DifficultyAI Level, Color Badge) level, int index, Vector2 position, Chessboard board)
    {
        var go = UiKit.Rect(scene, level.Name, parent, Top, position, new Vector2(840, CardHeight), new Vector2(0.5f, 1));
        var bg = UiKit.Panel(go, Palette.Card, 44);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;

        // Child 0 holds the two looks (enabled, locked); child 1 is the ad marker.
        var looks = UiKit.Stretch(scene, "Looks", go.Transform);
        var enabled = UiKit.Stretch(scene, "Enabled", looks.Transform);
        var locked = UiKit.Stretch(scene, "Locked", looks.Transform);

        var badge = UiKit.Rect(scene, "Badge", enabled.Transform, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(112, 112));
        UiKit.Panel(badge, level.Badge, 56);
        UiKit.ChildLabel(scene, badge.Transform, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 60, Palette.OnButton, bold: true);
        var caption = UiKit.Rect(scene, "Caption", enabled.Transform, new Vector2(0, 0.5f), new Vector2(190, 26), new Vector2(620, 80), new Vector2(0, 0.5f));
        Keyed(UiKit.Label(caption, "", 58, Palette.Ink, TextAnchor.MiddleLeft, bold: true), level.Key);
        var note = UiKit.Rect(scene, "Note", enabled.Transform, new Vector2(0, 0.5f), new Vector2(190, -40), new Vector2(630, 50), new Vector2(0, 0.5f));
        ShortForm.Add(Keyed(UiKit.Label(note, "", 34, Palette.SubtitleInk, TextAnchor.MiddleLeft), level.Key + ".note"));

        var lockBadge = UiKit.Rect(scene, "Padlock", locked.Transform, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(112, 112));
        UiKit.Panel(lockBadge, Palette.LockBadge, 56);
        Padlock(scene, lockBadge.Transform);
        var lockedCaption = UiKit.Rect(scene, "Caption", locked.Transform, new Vector2(0, 0.5f), new Vector2(190, 26), new Vector2(620, 80), new Vector2(0, 0.5f));
        Keyed(UiKit.Label(lockedCaption, "", 58, Palette.Ink, TextAnchor.MiddleLeft, bold: true), level.Key);
        var lockedNote = UiKit.Rect(scene, "Note", locked.Transform, new Vector2(0, 0.5f), new Vector2(190, -40), new Vector2(630, 50), new Vector2(0, 0.5f));
        ShortForm.Add(Keyed(UiKit.Label(lockedNote, "", 34, Palette.Ink, TextAnchor.MiddleLeft), "menu.locked"));
        locked.SetActive(false);

        var marker = UiKit.Rect(scene, "AdMarker", go.Transform, new Vector2(1, 1), new Vector2(-30, -10), new Vector2(124, 64), new Vector2(1, 0.5f));
        UiKit.Panel(marker, Palette.Accent, 32);
        Keyed(UiKit.ChildLabel(scene, marker.Transform, "", 34, Palette.OnButton, bold: true), "menu.ad");
        marker.SetActive(false);

        var nav = go.AddComponent<UIScreenButton>();
        nav.screenIdToShow = UIScreenController.GameScreenId;
        nav.difficulty = level.Level;
        nav.chessboard = board;
        var look = go.AddComponent<LevelButtonLook>();
        look.screenButton = nav;
        look.button = button;
        return button;
    }

    /// <summary>A padlock from two shapes: the shackle as a ring, the body as a rounded block.</summary>
    private static void Padlock(Scene scene, Transform parent)
    {
        var shackle = UiKit.Rect(scene, "Shackle", parent, Middle, new Vector2(0, 14), new Vector2(46, 52));
        var ring = UiKit.Panel(shackle, Color.Clear, 23);
        ring.OutlineWidth = 8;
        ring.OutlineColor = Palette.OnButton;
        var body = UiKit.Rect(scene, "Body", parent, Middle, new Vector2(0, -14), new Vector2(60, 44));
        UiKit.Panel(body, Palette.OnButton, 8);
    }

    private static GameObject BuildLanguage(Scene scene, Transform parent, UIScreenController controller)
    {
        var row = UiKit.Rect(scene, "LanguageRow", parent, Bottom, new Vector2(0, 150), new Vector2(840, 100));
        Keyed(UiKit.Label(UiKit.Rect(scene, "LanguageLabel", row.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(380, 100), new Vector2(0, 0.5f)), "", 44, Palette.LightInk, TextAnchor.MiddleLeft), "menu.language");

        var go = UiKit.Rect(scene, "LanguageDropdown", row.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(400, 100), new Vector2(1, 0.5f));
        var bg = UiKit.Panel(go, Palette.Card, 24);
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        var caption = UiKit.Rect(scene, "Label", go.Transform, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(300, 100), new Vector2(0, 0.5f));
        dropdown.CaptionText = UiKit.Label(caption, "", 46, Palette.Ink, TextAnchor.MiddleLeft);
        UiKit.Label(UiKit.Rect(scene, "Arrow", go.Transform, new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(60, 100)), "▼", 34, Palette.SubtitleInk);
        dropdown.AddOptions(LocaleSelector.NativeNames(scene.Services.Localization));

        var selector = go.AddComponent<LocaleSelector>();
        selector.dropdown = dropdown;
        selector.uiController = controller;
        selector.preferences = scene.FindObjectOfType<PlayerPreferences>();
        dropdown.OnValueChanged.AddPersistentListener(selector.LocaleChosen);
        return row;
    }

    // ---- how to play ----

    private static void BuildSections(Scene scene, Transform screen, Chessboard board, ScreenLayout? layout)
    {
        AddBackdrop(scene, screen);
        // Opened over a game, the page takes the clicks that would reach the board under it.
        screen.Find("Backdrop")!.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var page = screen;
        screen = Column(scene, page, layout);
        Keyed(UiKit.Label(UiKit.Rect(scene, "Title", screen, Top, new Vector2(0, -190), new Vector2(1000, 130)), "", 96, Palette.LightInk, bold: true), "sections.title");

        var tabs = UiKit.Rect(scene, "Tabs", screen, Top, new Vector2(0, -350), new Vector2(920, 108));
        UiKit.Panel(tabs, Palette.BackdropLight, 54);
        // The rules' text stands above the example, which gives way when the short form stands in.
        var rules = Page(scene, screen, "RulesPanel", "sections.rules.body", 740);
        rules.GetComponentInChildren<ShortForm>()!.onlyLong = Example(scene, rules.Transform);
        var controls = Page(scene, screen, "ControlsPanel", "sections.controls.body", 1060);
        controls.SetActive(false);
        var gamepad = Page(scene, screen, "GamepadPanel", "sections.gamepad.body", 1060);
        gamepad.SetActive(false);
        var group = new ToggleGroup();
        var pages = new[] { ("RulesTab", "sections.tab.rules", rules), ("ControlsTab", "sections.tab.controls", controls), ("GamepadTab", "sections.tab.gamepad", gamepad) };
        var tabToggles = new List<Toggle>();
        for (int i = 0; i < pages.Length; i++)
        {
            var (name, key, panel) = pages[i];
            var (tab, label) = Tab(scene, tabs.Transform, name, key, (i - 1) * 300, i == 0);
            group.Add(tab);
            // The tab's page shows while it is on; the group turns the others off.
            var c = tab.GameObject.AddComponent<ToggleChangeTextColor>();
            (c.label, c.toggle, c.myPanel) = (label, tab, panel);
            tab.OnValueChanged.AddPersistentListener(panel.SetActive);
            tabToggles.Add(tab);
        }

        var (back, backCaption) = UiKit.CaptionedButton(scene, "BackButton", screen, Bottom, new Vector2(0, 170), new Vector2(440, 128), "", Palette.Accent, 52);
        Keyed(backCaption, "sections.back");
        var nav = back.GameObject.AddComponent<UIScreenButton>();
        nav.screenIdToShow = UIScreenController.MainScreenId;
        nav.isBackButton = true;
        nav.difficulty = DifficultyAI.NotSet;
        nav.chessboard = board;

        var keys = page.GameObject.AddComponent<MenuNavigation>();
        keys.screen = page.GetComponent<UIScreen>();
        keys.back = back;
        keys.tabs = tabToggles;
        var help = page.GameObject.AddComponent<HowToPlayPage>();
        (help.screen, help.chessboard, help.back) = (keys.screen, board, nav);
    }

    private static GameObject Page(Scene scene, Transform screen, string name, string key, float bodyHeight)
    {
        var card = UiKit.Rect(scene, name, screen, Top, new Vector2(0, -460), new Vector2(940, 1160), new Vector2(0.5f, 1));
        UiKit.Panel(card, Palette.Card, 44);
        var body = UiKit.Rect(scene, "Body", card.Transform, Top, new Vector2(0, -60), new Vector2(820, bodyHeight), new Vector2(0.5f, 1));
        // A small window draws the page larger than designed: then the page says it in fewer words.
        ShortForm.Add(Keyed(UiKit.Label(body, "", 40, Palette.Ink, TextAnchor.UpperLeft), key), multiline: true);
        return card;
    }

    /// <summary>A move drawn on two small boards: White plays at the marker and turns the two Black stones between.</summary>
    private static GameObject Example(Scene scene, Transform card)
    {
        var row = UiKit.Rect(scene, "Example", card, Bottom, new Vector2(0, 200), new Vector2(800, 300));
        // Squares by (column, row) from the upper left: W white, B black, + the marker, * the new stone.
        MiniBoard(scene, row.Transform, "Before", -250, ["....", "WBB+", ".WB.", "...."]);
        UiKit.Label(UiKit.Rect(scene, "Arrow", row.Transform, Middle, Vector2.Zero, new Vector2(120, 120)), "→", 80, Palette.SubtitleInk, bold: true);
        MiniBoard(scene, row.Transform, "After", 250, ["....", "WWW*", ".WB.", "...."]);
        return row;
    }

    private static void MiniBoard(Scene scene, Transform parent, string name, float x, string[] rows)
    {
        const float Cell = 66, Size = 4 * Cell;
        var frame = UiKit.Rect(scene, name, parent, Middle, new Vector2(x, 0), new Vector2(Size + 24, Size + 24));
        UiKit.Panel(frame, Palette.BoardFrame, 16).RaycastTarget = false;
        var felt = UiKit.Rect(scene, "Felt", frame.Transform, Middle, Vector2.Zero, new Vector2(Size, Size));
        UiKit.Panel(felt, Palette.Felt, 4).RaycastTarget = false;
        for (int i = 1; i < 4; i++)
        {
            UiKit.Panel(UiKit.Rect(scene, "Line", felt.Transform, Middle, new Vector2(-Size / 2 + i * Cell, 0), new Vector2(2, Size)), Palette.FeltLine).RaycastTarget = false;
            UiKit.Panel(UiKit.Rect(scene, "Line", felt.Transform, Middle, new Vector2(0, -Size / 2 + i * Cell), new Vector2(Size, 2)), Palette.FeltLine).RaycastTarget = false;
        }
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                char k = rows[r][c];
                if (k == '.') continue;
                var at = new Vector2(-Size / 2 + (c + 0.5f) * Cell, Size / 2 - (r + 0.5f) * Cell);
                float d = k == '+' ? 22 : 54;
                var disc = UiKit.Rect(scene, "Stone", felt.Transform, Middle, at, new Vector2(d, d));
                var img = UiKit.Panel(disc, k switch
                {
                    'B' => Palette.StoneBlack,
                    '+' => Palette.MiniMarker,
                    _ => Palette.StoneWhite,
                }, d / 2);
                img.RaycastTarget = false;
                img.OutlineWidth = k == '*' ? 5 : k == '+' ? 0 : 2;
                img.OutlineColor = k == '*' ? Palette.Accent : k == 'B' ? Palette.BlackRim : Palette.PaleRim;
            }
        }
    }

    private static (Toggle Toggle, Text Label) Tab(Scene scene, Transform tabs, string name, string key, float x, bool on)
    {
        var go = UiKit.Rect(scene, name, tabs, Middle, new Vector2(x, 0), new Vector2(292, 92));
        var hit = UiKit.Panel(go, Palette.BackdropLight, 46);
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.SetIsOnWithoutNotify(on);
        // The pill behind the label marks the open tab.
        var pill = UiKit.Stretch(scene, "Pill", go.Transform);
        UiKit.Panel(pill, Palette.Accent, 46).RaycastTarget = false;
        pill.SetActive(on);
        toggle.OnValueChanged.AddPersistentListener(pill.SetActive);
        var label = Keyed(UiKit.ChildLabel(scene, go.Transform, "", 46, on ? Palette.OnButton : Palette.Secondary, bold: true), key);
        return (toggle, label);
    }

    // ---- the game screen ----

    private static void BuildGame(Scene scene, ScreenRow screens, BoardParts board, UIScreenController controller, ONNX_predictor? predictor, ScreenLayout? layout)
    {
        var cam = scene.MainCamera;
        var canvas = screens.Canvas;
        var screen = screens.Game.Transform;

        // Each row beside the board: stone model and count on the left (the board's), then the
        // label and the figure on the right. The opponent is above the board, the player below.
        controller.TopLabel = UiKit.Label(UiKit.Rect(scene, "TopLabel", screen, Vector2.Zero, new Vector2(LabelRight, TopRowY), new Vector2(500, 90), new Vector2(1, 0.5f)), "", 54, Palette.LightInk, TextAnchor.MiddleRight, bold: true);
        controller.BottomLabel = UiKit.Label(UiKit.Rect(scene, "BottomLabel", screen, Vector2.Zero, new Vector2(LabelRight, BottomRowY), new Vector2(500, 90), new Vector2(1, 0.5f)), "", 54, Palette.LightInk, TextAnchor.MiddleRight, bold: true);

        // While the computer is to move, three dots over its label light up in turn.
        var dotsGo = UiKit.Rect(scene, "ThinkingDots", screen, Vector2.Zero, new Vector2(LabelRight, TopRowY + 62), new Vector2(84, 24), new Vector2(1, 0.5f));
        var thinking = dotsGo.AddComponent<ThinkingSign>();
        (thinking.chessboard, thinking.opponent, thinking.group) = (board.Board, board.Opponent, dotsGo.AddComponent<CanvasGroup>());
        thinking.group.Alpha = 0;
        for (int i = 0; i < 3; i++)
        {
            var dot = UiKit.Rect(scene, "Dot", dotsGo.Transform, new Vector2(0, 0.5f), new Vector2(12 + i * 30, 0), new Vector2(20, 20));
            var img = UiKit.Panel(dot, Palette.Info, 10);
            img.RaycastTarget = false;
            thinking.dots.Add(img);
        }

        // While the teacher's network loads, a circle fills under the upper label.
        var loading = UiKit.Rect(scene, "LoadingCircle", screen, Vector2.Zero, new Vector2(LabelRight, TopRowY - 66), new Vector2(520, 48), new Vector2(1, 0.5f));
        var ring = UiKit.Rect(scene, "Ring", loading.Transform, new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(40, 40));
        var fill = UiKit.Panel(ring, Palette.Accent, 20);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        ring.AddComponent<CircleSlider>();
        var loadingText = Keyed(UiKit.Label(UiKit.Rect(scene, "Text", loading.Transform, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(560, 48), new Vector2(1, 0.5f)), "", 32, Palette.PaleInk, TextAnchor.MiddleRight), "game.loading");
        var watcher = loading.AddComponent<LoadingCircle>();
        watcher.predictor = predictor;
        watcher.circle = ring;
        watcher.text = loadingText;

        // The world objects of the game screen slide together under one holder at x = 0.
        var world = scene.CreateObject(WorldName);
        var top = OpponentFigure(scene, world.Transform, controller.othelloAI);
        var bottom = Robot(scene, world.Transform, "BottomRobot", teacher: true);
        if (cam is not null)
        {
            top.Transform.Position = CanvasToWorld(cam, canvas, new Vector2(RobotX, TopRowY + 8));
            bottom.Transform.Position = CanvasToWorld(cam, canvas, new Vector2(RobotX, BottomRowY + 22));
            float size = 118 * WorldPerCanvas(cam, canvas);
            top.Transform.LocalScale = new Vector3(size);
            bottom.Transform.LocalScale = new Vector3(size);
        }
        controller.TopRobot = top;
        controller.BottomRobot = bottom;

        foreach (var go in board.WorldObjects) Adopt(world, go);
        screens.Game.worldObjects.Add(world);

        // In a wide window each side's row moves to the side panel: its label on a line of its
        // own, the stone model and count under it, the figure at the right edge.
        if (layout is null) return;
        layout.world = world.Transform;
        var side = HudScene.SidePanel;
        var rightMiddle = new Vector2(1, 0.5f);
        layout.Add(controller.TopLabel.RectTransform, Placement.At(side, new Vector2(-205, 345), new Vector2(620, 90), rightMiddle));
        layout.Add(dotsGo.RectTransform!, Placement.At(side, new Vector2(-205, 402), new Vector2(84, 24), rightMiddle));
        layout.Add(loading.RectTransform!, Placement.At(side, new Vector2(-205, 290), new Vector2(520, 48), rightMiddle));
        layout.Add(controller.BottomLabel.RectTransform, Placement.At(side, new Vector2(-205, -130), new Vector2(620, 90), rightMiddle));
        layout.AddFigure(board.TopStone.Transform, new Vector2(-760, 262));
        layout.AddFigure(board.BottomStone.Transform, new Vector2(-760, -215));
        layout.AddFigure(top.Transform, new Vector2(-95, 318), 118);
        layout.AddFigure(bottom.Transform, new Vector2(-95, -150), 118);
        // In the narrow panel each row keeps its three parts, closer together.
        layout.AddNarrow(controller.TopLabel.RectTransform, Placement.At(side, new Vector2(-20, 400), new Vector2(440, 70), rightMiddle));
        layout.AddNarrow(dotsGo.RectTransform!, Placement.At(side, new Vector2(-20, 442), new Vector2(84, 24), rightMiddle));
        layout.AddNarrow(loading.RectTransform!, Placement.At(side, new Vector2(-20, 245), new Vector2(440, 48), rightMiddle));
        layout.AddNarrow(controller.BottomLabel.RectTransform, Placement.At(side, new Vector2(-20, -25), new Vector2(440, 70), rightMiddle));
        layout.AddNarrowFigure(board.TopStone.Transform, new Vector2(-390, 300));
        layout.AddNarrowFigure(board.BottomStone.Transform, new Vector2(-390, -130));
        layout.AddNarrowFigure(top.Transform, new Vector2(-95, 290), 100);
        layout.AddNarrowFigure(bottom.Transform, new Vector2(-95, -140), 100);
    }

    /// <summary>Moves the 3D object's topmost ancestor under the holder, keeping its place in the world.</summary>
    private static void Adopt(GameObject world, GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null && root.Parent != world.Transform) root = root.Parent;
        if (root.Parent == world.Transform || root == world.Transform || root is RectTransform) return;
        root.SetParent(world.Transform, worldPositionStays: true);
    }

    private static float WorldPerCanvas(Camera cam, Canvas canvas)
    {
        float s = canvas.ScaleFactor;
        float screenH = cam.Scene.Platform.ScreenHeight;
        return screenH <= 0 ? 0 : s * 2 * cam.OrthographicSize / screenH;
    }

    private static Vector3 CanvasToWorld(Camera cam, Canvas canvas, Vector2 point)
    {
        var ray = cam.ScreenPointToRay(canvas.CanvasToScreen(point));
        return new Vector3(ray.Origin.X, ray.Origin.Y, -0.12f);
    }

    // ---- the robot figures ----

    private static GameObject Robot(Scene scene, Transform parent, string name, bool teacher)
    {
        var root = scene.CreateObject(name, parent);
        Figure(scene, root.Transform, teacher ? "Teacher" : "Robot", teacher);
        return root;
    }

    /// <summary>The opponent's figure: a robot, or Gorvanel himself when he is the opponent.</summary>
    private static GameObject OpponentFigure(Scene scene, Transform parent, ChessAI? opponent)
    {
        var root = scene.CreateObject("TopRobot", parent);
        var robot = Figure(scene, root.Transform, "Robot", teacher: false);
        var teacher = Figure(scene, root.Transform, "Teacher", teacher: true);
        teacher.SetActive(false);
        var look = root.AddComponent<OpponentLook>();
        (look.opponent, look.robot, look.teacher) = (opponent, robot, teacher);
        return root;
    }

    private static GameObject Figure(Scene scene, Transform root, string name, bool teacher)
    {
        // A little turn toward the board and a tilt that shows the top of the head.
        var pose = scene.CreateObject(name, root);
        pose.Transform.LocalEulerAngles = new Vector3(-14, 24, 0);

        var shell = teacher ? Palette.TeacherShell : Palette.RobotShell;
        var trim = teacher ? Palette.TeacherTrim : Palette.RobotTrim;
        Part(scene, pose.Transform, "Body", MeshKind.Cube, new Vector3(0, -0.64f, 0.05f), new Vector3(1.1f, 0.3f, 0.7f), trim);
        Part(scene, pose.Transform, "Neck", MeshKind.Cylinder, new Vector3(0, -0.45f, 0.05f), new Vector3(0.34f, 0.12f, 0.34f), Palette.Steel);
        Part(scene, pose.Transform, "Head", MeshKind.Cube, Vector3.Zero, new Vector3(1f, 0.8f, 0.8f), shell);
        var leftEar = Part(scene, pose.Transform, "EarL", MeshKind.Cylinder, new Vector3(-0.56f, 0, 0), new Vector3(0.24f, 0.14f, 0.24f), trim);
        leftEar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var rightEar = Part(scene, pose.Transform, "EarR", MeshKind.Cylinder, new Vector3(0.56f, 0, 0), new Vector3(0.24f, 0.14f, 0.24f), trim);
        rightEar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        if (teacher)
        {
            // Gorvanel wears a mortarboard with a tassel.
            Part(scene, pose.Transform, "CapBase", MeshKind.Cube, new Vector3(0, 0.5f, 0), new Vector3(0.7f, 0.22f, 0.7f), Palette.Mortarboard);
            Part(scene, pose.Transform, "CapBoard", MeshKind.Cube, new Vector3(0, 0.63f, 0), new Vector3(1.25f, 0.06f, 1.25f), Palette.Mortarboard);
            Part(scene, pose.Transform, "Tassel", MeshKind.Sphere, new Vector3(0.58f, 0.5f, -0.58f), new Vector3(0.13f), Palette.Tassel);
        }
        else
        {
            Part(scene, pose.Transform, "Antenna", MeshKind.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.06f, 0.3f, 0.06f), Palette.Steel);
            Part(scene, pose.Transform, "AntennaTip", MeshKind.Sphere, new Vector3(0, 0.74f, 0), new Vector3(0.16f), Palette.AntennaTip);
        }

        var (open, closed) = EyeTextures.Create(teacher);
        var eyes = Part(scene, pose.Transform, "Eyes", MeshKind.Quad, new Vector3(0, 0.02f, -0.405f), new Vector3(0.8f, 0.42f, 1), Color.White);
        var eyesRenderer = eyes.GetComponent<MeshRenderer>()!;
        eyesRenderer.SharedMaterial = new Material { Color = Color.White, MainTexture = open, Unlit = true };
        var wink = eyes.AddComponent<EyeWink>();
        wink.renderer = eyesRenderer;
        wink.closeEye = closed;
        wink.closeEyeTime = 0.16f;
        wink.openEyeTime = teacher ? 2.6f : 2.1f;
        return pose;
    }

    private static GameObject Part(Scene scene, Transform parent, string name, MeshKind mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material { Color = color };
        return go;
    }

    // ---- helpers ----

    private static void AddBackdrop(Scene scene, Transform screen)
    {
        var bg = UiKit.Stretch(scene, "Backdrop", screen);
        UiKit.Panel(bg, Palette.Backdrop).RaycastTarget = false;
        // A large soft circle for depth behind the content.
        var glow = UiKit.Rect(scene, "Glow", bg.Transform, new Vector2(1, 1), new Vector2(-120, -260), new Vector2(980, 980));
        UiKit.Panel(glow, Palette.Glow, 490).RaycastTarget = false;
        var glow2 = UiKit.Rect(scene, "Glow2", bg.Transform, new Vector2(0, 0), new Vector2(80, 300), new Vector2(760, 760));
        UiKit.Panel(glow2, Palette.GlowFaint, 380).RaycastTarget = false;
    }

    private static Text Keyed(Text text, string key) => Strings.Localize(text, key);
}
