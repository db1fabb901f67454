using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>
/// The row of screens and what is on them: the menu with its level buttons and language choice,
/// the how-to-play page, and the game screen's labels and robot figures; the screen controller
/// and the locale selector. <see cref="Screen"/> may be called by any builder to place things on a
/// screen; <see cref="Build"/> runs after the board, the HUD and the popups, as it wires them.
/// </summary>
public static class ScreensScene
{
    public const string CanvasName = "Canvas";
    public const string WorldName = "GameWorld";

    public static readonly Color Backdrop = Color.FromBytes(24, 44, 38);
    public static readonly Color BackdropLight = Color.FromBytes(33, 60, 51);
    public static readonly Color Felt = Color.FromBytes(30, 110, 70);
    public static readonly Color LockedCard = Color.FromBytes(196, 200, 196);

    private static readonly (string Id, string Name)[] ScreenIds =
    [
        (UIScreenController.MainScreenId, "MainScreen"),
        (UIScreenController.SectionsScreenId, "SectionsScreen"),
        (UIScreenController.GameScreenId, "GameScreen"),
    ];

    // The game screen's rows beside the board, on the 1080 x 1920 reference (they match the
    // heights of the board's stone models).
    private const float TopRowY = 1646;
    private const float BottomRowY = 343;
    private const float LabelRight = 846;
    private const float RobotX = 944;

    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The canvas the screens live on, made on first use.</summary>
    public static GameObject CanvasObject(Scene scene)
    {
        var canvas = scene.FindIncludingInactive(CanvasName);
        if (canvas is null)
        {
            canvas = scene.CreateUIObject(CanvasName);
            canvas.AddComponent<Canvas>();
        }
        return canvas;
    }

    /// <summary>The rectangle of the screen with this id ("main", "sections" or "game"); the row is made on first use.</summary>
    public static Transform Screen(Scene scene, string id)
    {
        var canvas = CanvasObject(scene).Transform;
        for (int i = ScreenIds.Length - 1; i >= 0; i--)
        {
            if (canvas.Find(ScreenIds[i].Name) is not null) continue;
            var go = UiKit.Stretch(scene, ScreenIds[i].Name, canvas);
            go.AddComponent<UIScreen>().id = ScreenIds[i].Id;
            // Screens are drawn first: popups and panels made elsewhere on the canvas stay above them.
            go.Transform.SetAsFirstSibling();
        }
        var name = Array.Find(ScreenIds, s => s.Id == id).Name ?? throw new ArgumentException($"No screen '{id}'.", nameof(id));
        return canvas.Find(name)!;
    }

    public static Transform GameScreen(Scene scene) => Screen(scene, UIScreenController.GameScreenId);

    /// <summary>Builds the screens' contents, the controller and the locale selector, and wires them to the rest of the scene.</summary>
    public static UIScreenController Build(Scene scene)
    {
        Strings.Install(scene.Services.Localization);
        var canvas = CanvasObject(scene);
        if (canvas.GetComponent<LocalizedTexts>() is null) canvas.AddComponent<LocalizedTexts>();

        var main = Screen(scene, UIScreenController.MainScreenId);
        var sections = Screen(scene, UIScreenController.SectionsScreenId);
        var game = Screen(scene, UIScreenController.GameScreenId);

        var board = scene.FindObjectOfType<Chessboard>(includeInactive: true);
        var controller = scene.CreateObject("UIScreenController").AddComponent<UIScreenController>();
        controller.animationSpeed = 400f;
        controller.uiScreens = [main.GetComponent<UIScreen>()!, sections.GetComponent<UIScreen>()!, game.GetComponent<UIScreen>()!];
        controller.othelloBoard = board;
        controller.othelloAI = board?.chessAI ?? scene.FindObjectOfType<ChessAI>(includeInactive: true);
        controller.adviseButton = FindAdviceButton(scene);

        WirePopups(scene, controller);
        BuildMenu(scene, main, board, controller);
        BuildSections(scene, sections);
        BuildGame(scene, game, board, controller);
        return controller;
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
        ("AI_easy", "menu.easy", DifficultyAI.Easy, Color.FromBytes(96, 170, 110)),
        ("AI_normal", "menu.normal", DifficultyAI.Normal, Color.FromBytes(70, 140, 190)),
        ("AI_hard", "menu.hard", DifficultyAI.Hard, Color.FromBytes(200, 96, 72)),
        ("AI_sensei", "menu.sensei", DifficultyAI.Sensei, Color.FromBytes(150, 100, 190)),
    ];

    private static void BuildMenu(Scene scene, Transform screen, Chessboard? board, UIScreenController controller)
    {
        var root = screen;
        AddBackdrop(scene, root);

        // The logo: the four starting stones on a piece of felt.
        var logo = UiKit.Rect(scene, "Logo", root, Top, new Vector2(0, -250), new Vector2(190, 190));
        UiKit.Panel(logo, Felt, 36).OutlineWidth = 6;
        logo.GetComponent<Image>()!.OutlineColor = Color.FromBytes(18, 70, 44);
        for (int i = 0; i < 4; i++)
        {
            bool white = i is 0 or 3;
            var disc = UiKit.Rect(scene, "Stone" + i.ToString(CultureInfo.InvariantCulture), logo.Transform, Middle, new Vector2(i % 2 == 0 ? -42 : 42, i < 2 ? 42 : -42), new Vector2(74, 74));
            var img = UiKit.Panel(disc, white ? Color.FromBytes(246, 244, 238) : Color.FromBytes(28, 30, 34), 37);
            img.OutlineWidth = 3;
            img.OutlineColor = white ? Color.FromBytes(200, 196, 186) : Color.FromBytes(70, 74, 80);
        }

        Keyed(UiKit.Label(UiKit.Rect(scene, "Title", root, Top, new Vector2(0, -440), new Vector2(1000, 170)), "", 150, UiKit.LightInk, bold: true), "menu.title");
        Keyed(UiKit.Label(UiKit.Rect(scene, "Subtitle", root, Top, new Vector2(0, -560), new Vector2(1000, 70)), "", 46, Color.FromBytes(170, 200, 186)), "menu.subtitle");

        var buttons = new Button[4];
        for (int i = 0; i < Levels.Length; i++)
            buttons[i] = LevelButton(scene, root, Levels[i], i, new Vector2(0, -720 - i * 215), board);
        if (board is not null)
            (board.AI_easy, board.AI_normal, board.AI_hard, board.AI_sensei) = (buttons[0], buttons[1], buttons[2], buttons[3]);

        var howTo = UiKit.Button(scene, "HowToPlayButton", root, Top, new Vector2(0, -1640), new Vector2(560, 128), "", UiKit.Secondary, 50);
        Keyed(howTo.GetComponentInChildren<Text>()!, "menu.howto");
        howTo.GetComponentInChildren<Text>()!.Color = Color.White;
        var howToNav = howTo.GameObject.AddComponent<UIScreenButton>();
        howToNav.screenIdToShow = UIScreenController.SectionsScreenId;
        howToNav.difficulty = DifficultyAI.NotSet;
        howToNav.chessboard = board;

        var keys = screen.GameObject.AddComponent<MenuNavigation>();
        keys.screen = screen.GetComponent<UIScreen>();
        keys.items = [.. buttons, howTo];

        BuildLanguage(scene, root, controller);
    }

    private static Button LevelButton(Scene scene, Transform parent, (string Name, string Key, DifficultyAI Level, Color Badge) level, int index, Vector2 position, Chessboard? board)
    {
        var go = UiKit.Rect(scene, level.Name, parent, Top, position, new Vector2(840, 180), new Vector2(0.5f, 1));
        var bg = UiKit.Panel(go, UiKit.Card, 44);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;

        // Child 0 holds the two looks (enabled, locked); child 1 is the ad marker.
        var looks = UiKit.Stretch(scene, "Looks", go.Transform);
        var enabled = UiKit.Stretch(scene, "Enabled", looks.Transform);
        var locked = UiKit.Stretch(scene, "Locked", looks.Transform);

        var badge = UiKit.Rect(scene, "Badge", enabled.Transform, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(112, 112));
        UiKit.Panel(badge, level.Badge, 56);
        UiKit.ChildLabel(scene, badge.Transform, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 60, Color.White, bold: true);
        var caption = UiKit.Rect(scene, "Caption", enabled.Transform, new Vector2(0, 0.5f), new Vector2(190, 26), new Vector2(620, 80), new Vector2(0, 0.5f));
        Keyed(UiKit.Label(caption, "", 58, UiKit.Ink, TextAnchor.MiddleLeft, bold: true), level.Key);
        var note = UiKit.Rect(scene, "Note", enabled.Transform, new Vector2(0, 0.5f), new Vector2(190, -40), new Vector2(620, 50), new Vector2(0, 0.5f));
        Keyed(UiKit.Label(note, "", 34, UiKit.Secondary, TextAnchor.MiddleLeft), level.Key + ".note");

        var lockBadge = UiKit.Rect(scene, "Padlock", locked.Transform, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(112, 112));
        UiKit.Panel(lockBadge, Color.FromBytes(150, 154, 152), 56);
        Padlock(scene, lockBadge.Transform);
        var lockedCaption = UiKit.Rect(scene, "Caption", locked.Transform, new Vector2(0, 0.5f), new Vector2(190, 26), new Vector2(620, 80), new Vector2(0, 0.5f));
        Keyed(UiKit.Label(lockedCaption, "", 58, UiKit.Ink, TextAnchor.MiddleLeft, bold: true), level.Key);
        var lockedNote = UiKit.Rect(scene, "Note", locked.Transform, new Vector2(0, 0.5f), new Vector2(190, -40), new Vector2(620, 50), new Vector2(0, 0.5f));
        Keyed(UiKit.Label(lockedNote, "", 34, UiKit.Ink, TextAnchor.MiddleLeft), "menu.locked");
        locked.SetActive(false);

        var marker = UiKit.Rect(scene, "AdMarker", go.Transform, new Vector2(1, 1), new Vector2(-30, -10), new Vector2(124, 64), new Vector2(1, 0.5f));
        UiKit.Panel(marker, UiKit.Accent, 32);
        Keyed(UiKit.ChildLabel(scene, marker.Transform, "", 34, Color.White, bold: true), "menu.ad");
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
        ring.OutlineColor = Color.White;
        var body = UiKit.Rect(scene, "Body", parent, Middle, new Vector2(0, -14), new Vector2(60, 44));
        UiKit.Panel(body, Color.White, 8);
    }

    private static void BuildLanguage(Scene scene, Transform parent, UIScreenController controller)
    {
        var row = UiKit.Rect(scene, "LanguageRow", parent, Bottom, new Vector2(0, 150), new Vector2(840, 100));
        Keyed(UiKit.Label(UiKit.Rect(scene, "LanguageLabel", row.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(380, 100), new Vector2(0, 0.5f)), "", 44, UiKit.LightInk, TextAnchor.MiddleLeft), "menu.language");

        var go = UiKit.Rect(scene, "LanguageDropdown", row.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(400, 100), new Vector2(1, 0.5f));
        var bg = UiKit.Panel(go, UiKit.Card, 24);
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        var caption = UiKit.Rect(scene, "Label", go.Transform, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(300, 100), new Vector2(0, 0.5f));
        dropdown.CaptionText = UiKit.Label(caption, "", 46, UiKit.Ink, TextAnchor.MiddleLeft);
        UiKit.Label(UiKit.Rect(scene, "Arrow", go.Transform, new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(60, 100)), "▼", 34, UiKit.Secondary);
        dropdown.AddOptions(["English", "日本語"]);

        var selector = go.AddComponent<LocaleSelector>();
        selector.dropdown = dropdown;
        selector.uiController = controller;
        dropdown.OnValueChanged.AddPersistentListener(selector.LocaleSelected);
    }

    // ---- how to play ----

    private static void BuildSections(Scene scene, Transform screen)
    {
        AddBackdrop(scene, screen);
        Keyed(UiKit.Label(UiKit.Rect(scene, "Title", screen, Top, new Vector2(0, -190), new Vector2(1000, 130)), "", 96, UiKit.LightInk, bold: true), "sections.title");

        var tabs = UiKit.Rect(scene, "Tabs", screen, Top, new Vector2(0, -350), new Vector2(760, 108));
        UiKit.Panel(tabs, BackdropLight, 54);
        var rules = Page(scene, screen, "RulesPanel", "sections.rules.body");
        Example(scene, rules.Transform);
        var controls = Page(scene, screen, "ControlsPanel", "sections.controls.body");
        controls.SetActive(false);
        var (rulesTab, rulesLabel) = Tab(scene, tabs.Transform, "RulesTab", "sections.tab.rules", -188, true);
        var (controlsTab, controlsLabel) = Tab(scene, tabs.Transform, "ControlsTab", "sections.tab.controls", 188, false);
        Pair(rulesTab, rulesLabel, controlsTab, rules, controls);
        Pair(controlsTab, controlsLabel, rulesTab, controls, rules);

        var back = UiKit.Button(scene, "BackButton", screen, Bottom, new Vector2(0, 170), new Vector2(440, 128), "", UiKit.Accent, 52);
        Keyed(back.GetComponentInChildren<Text>()!, "sections.back");
        var nav = back.GameObject.AddComponent<UIScreenButton>();
        nav.screenIdToShow = UIScreenController.MainScreenId;
        nav.isBackButton = true;
        nav.difficulty = DifficultyAI.NotSet;
        nav.chessboard = scene.FindObjectOfType<Chessboard>(includeInactive: true);

        var keys = screen.GameObject.AddComponent<MenuNavigation>();
        keys.screen = screen.GetComponent<UIScreen>();
        keys.back = back;
        keys.tabs = [rulesTab, controlsTab];
    }

    private static GameObject Page(Scene scene, Transform screen, string name, string key)
    {
        var card = UiKit.Rect(scene, name, screen, Top, new Vector2(0, -460), new Vector2(940, 1160), new Vector2(0.5f, 1));
        UiKit.Panel(card, UiKit.Card, 44);
        var body = UiKit.Rect(scene, "Body", card.Transform, Top, new Vector2(0, -60), new Vector2(820, 1060), new Vector2(0.5f, 1));
        Keyed(UiKit.Label(body, "", 40, UiKit.Ink, TextAnchor.UpperLeft), key);
        return card;
    }

    /// <summary>A move drawn on two small boards: White plays at the marker and turns the two Black stones between.</summary>
    private static void Example(Scene scene, Transform card)
    {
        var row = UiKit.Rect(scene, "Example", card, Bottom, new Vector2(0, 200), new Vector2(800, 300));
        // Squares by (column, row) from the upper left: W white, B black, + the marker, * the new stone.
        MiniBoard(scene, row.Transform, "Before", -250, ["....", "WBB+", ".WB.", "...."]);
        UiKit.Label(UiKit.Rect(scene, "Arrow", row.Transform, Middle, Vector2.Zero, new Vector2(120, 120)), "→", 80, UiKit.Secondary, bold: true);
        MiniBoard(scene, row.Transform, "After", 250, ["....", "WWW*", ".WB.", "...."]);
    }

    private static void MiniBoard(Scene scene, Transform parent, string name, float x, string[] rows)
    {
        const float Cell = 66, Size = 4 * Cell;
        var frame = UiKit.Rect(scene, name, parent, Middle, new Vector2(x, 0), new Vector2(Size + 24, Size + 24));
        UiKit.Panel(frame, Color.FromBytes(10, 58, 36), 16).RaycastTarget = false;
        var felt = UiKit.Rect(scene, "Felt", frame.Transform, Middle, Vector2.Zero, new Vector2(Size, Size));
        UiKit.Panel(felt, Felt, 4).RaycastTarget = false;
        for (int i = 1; i < 4; i++)
        {
            UiKit.Panel(UiKit.Rect(scene, "Line", felt.Transform, Middle, new Vector2(-Size / 2 + i * Cell, 0), new Vector2(2, Size)), Color.FromBytes(12, 66, 40)).RaycastTarget = false;
            UiKit.Panel(UiKit.Rect(scene, "Line", felt.Transform, Middle, new Vector2(0, -Size / 2 + i * Cell), new Vector2(Size, 2)), Color.FromBytes(12, 66, 40)).RaycastTarget = false;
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
                    'B' => Color.FromBytes(28, 28, 32),
                    '+' => new Color(1, 1, 1, 0.55f),
                    _ => Color.FromBytes(244, 242, 234),
                }, d / 2);
                img.RaycastTarget = false;
                img.OutlineWidth = k == '*' ? 5 : k == '+' ? 0 : 2;
                img.OutlineColor = k == '*' ? UiKit.Accent : k == 'B' ? Color.FromBytes(70, 74, 80) : Color.FromBytes(160, 158, 150);
            }
        }
    }

    private static (Toggle Toggle, Text Label) Tab(Scene scene, Transform tabs, string name, string key, float x, bool on)
    {
        var go = UiKit.Rect(scene, name, tabs, Middle, new Vector2(x, 0), new Vector2(368, 92));
        var hit = UiKit.Panel(go, BackdropLight, 46);
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.SetIsOnWithoutNotify(on);
        // The pill behind the label marks the open tab.
        var pill = UiKit.Stretch(scene, "Pill", go.Transform);
        UiKit.Panel(pill, UiKit.Accent, 46).RaycastTarget = false;
        pill.SetActive(on);
        toggle.OnValueChanged.AddPersistentListener(pill.SetActive);
        var label = Keyed(UiKit.ChildLabel(scene, go.Transform, "", 46, on ? Color.White : ToggleChangeTextColor.InactiveColor, bold: true), key);
        return (toggle, label);
    }

    private static void Pair(Toggle toggle, Text label, Toggle other, GameObject myPanel, GameObject otherPanel)
    {
        var c = toggle.GameObject.AddComponent<ToggleChangeTextColor>();
        (c.label, c.toggle, c.otherToggle, c.myPanel, c.otherPanel) = (label, toggle, other, myPanel, otherPanel);
    }

    // ---- the game screen ----

    private static void BuildGame(Scene scene, Transform screen, Chessboard? board, UIScreenController controller)
    {
        var cam = scene.MainCamera;
        var canvas = CanvasObject(scene).GetComponent<Canvas>()!;

        // Each row beside the board: stone model and count on the left (the board's), then the
        // label and the figure on the right. The opponent is above the board, the player below.
        controller.TopLabel = UiKit.Label(UiKit.Rect(scene, "TopLabel", screen, Vector2.Zero, new Vector2(LabelRight, TopRowY), new Vector2(500, 90), new Vector2(1, 0.5f)), "", 54, UiKit.LightInk, TextAnchor.MiddleRight, bold: true);
        controller.BottomLabel = UiKit.Label(UiKit.Rect(scene, "BottomLabel", screen, Vector2.Zero, new Vector2(LabelRight, BottomRowY), new Vector2(500, 90), new Vector2(1, 0.5f)), "", 54, UiKit.LightInk, TextAnchor.MiddleRight, bold: true);

        // While the teacher's network loads, a circle fills under the upper label.
        var loading = UiKit.Rect(scene, "LoadingCircle", screen, Vector2.Zero, new Vector2(LabelRight, TopRowY - 66), new Vector2(520, 48), new Vector2(1, 0.5f));
        var ring = UiKit.Rect(scene, "Ring", loading.Transform, new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(40, 40));
        var fill = UiKit.Panel(ring, UiKit.Accent, 20);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        ring.AddComponent<CircleSlider>();
        var loadingText = Keyed(UiKit.Label(UiKit.Rect(scene, "Text", loading.Transform, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(560, 48), new Vector2(1, 0.5f)), "", 32, Color.FromBytes(170, 200, 186), TextAnchor.MiddleRight), "game.loading");
        var watcher = loading.AddComponent<LoadingCircle>();
        watcher.predictor = board?.ONNX_AI ?? scene.FindObjectOfType<ONNX_predictor>(includeInactive: true);
        watcher.circle = ring;
        watcher.text = loadingText;

        // The world objects of the game screen slide together under one holder at x = 0.
        var world = scene.FindIncludingInactive(WorldName) ?? scene.CreateObject(WorldName);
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

        if (board is not null)
        {
            Adopt(world, board.GameObject);
            if (board.topStone is { } ts) Adopt(world, ts);
            if (board.bottomStone is { } bs) Adopt(world, bs);
        }
        controller.uiScreens[2].worldObjects.Add(world);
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

        var shell = teacher ? Color.FromBytes(236, 176, 96) : Color.FromBytes(120, 168, 200);
        var trim = teacher ? Color.FromBytes(176, 112, 52) : Color.FromBytes(70, 110, 146);
        Part(scene, pose.Transform, "Body", MeshKind.Cube, new Vector3(0, -0.64f, 0.05f), new Vector3(1.1f, 0.3f, 0.7f), trim);
        Part(scene, pose.Transform, "Neck", MeshKind.Cylinder, new Vector3(0, -0.45f, 0.05f), new Vector3(0.34f, 0.12f, 0.34f), Color.FromBytes(90, 96, 104));
        Part(scene, pose.Transform, "Head", MeshKind.Cube, Vector3.Zero, new Vector3(1f, 0.8f, 0.8f), shell);
        var leftEar = Part(scene, pose.Transform, "EarL", MeshKind.Cylinder, new Vector3(-0.56f, 0, 0), new Vector3(0.24f, 0.14f, 0.24f), trim);
        leftEar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var rightEar = Part(scene, pose.Transform, "EarR", MeshKind.Cylinder, new Vector3(0.56f, 0, 0), new Vector3(0.24f, 0.14f, 0.24f), trim);
        rightEar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        if (teacher)
        {
            // Gorvanel wears a mortarboard with a tassel.
            Part(scene, pose.Transform, "CapBase", MeshKind.Cube, new Vector3(0, 0.5f, 0), new Vector3(0.7f, 0.22f, 0.7f), Color.FromBytes(40, 40, 52));
            Part(scene, pose.Transform, "CapBoard", MeshKind.Cube, new Vector3(0, 0.63f, 0), new Vector3(1.25f, 0.06f, 1.25f), Color.FromBytes(40, 40, 52));
            Part(scene, pose.Transform, "Tassel", MeshKind.Sphere, new Vector3(0.58f, 0.5f, -0.58f), new Vector3(0.13f), Color.FromBytes(232, 200, 64));
        }
        else
        {
            Part(scene, pose.Transform, "Antenna", MeshKind.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.06f, 0.3f, 0.06f), Color.FromBytes(90, 96, 104));
            Part(scene, pose.Transform, "AntennaTip", MeshKind.Sphere, new Vector3(0, 0.74f, 0), new Vector3(0.16f), Color.FromBytes(226, 72, 60));
        }

        var (open, closed) = EyeTextures(teacher);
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

    /// <summary>The visor with two round glowing eyes, and the same visor with the eyes shut as two curves.</summary>
    public static (Texture2D Open, Texture2D Closed) EyeTextures(bool teacher)
    {
        const int W = 96, H = 48;
        var visor = Color.FromBytes(22, 30, 44);
        var glow = teacher ? Color.FromBytes(255, 214, 120) : Color.FromBytes(120, 226, 255);
        var open = new Texture2D(W, H, "eyes-open");
        var closed = new Texture2D(W, H, "eyes-closed");
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                // Rounded visor corners: outside them the texture is the head's colour-neutral clear.
                bool inVisor = InRounded(x, y, W, H, 14);
                var bg = inVisor ? visor : Color.Clear;
                var o = bg;
                var c = bg;
                foreach (int cx in new[] { 28, 68 })
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - 24;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d <= 12) o = glow;
                    if (d <= 12 && dx > -7 && dx < -1 && dy > -7 && dy < -1) o = Color.White;
                    // Closed: a gentle downward curve, three pixels thick.
                    float curve = 24 + dx * dx / 40f;
                    if (MathF.Abs(dx) <= 12 && MathF.Abs(y + 0.5f - curve) <= 1.6f) c = glow;
                }
                open.SetPixel(x, y, o);
                closed.SetPixel(x, y, c);
            }
        }
        open.Apply();
        closed.Apply();
        return (open, closed);
    }

    private static bool InRounded(int x, int y, int w, int h, int r)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
        float dx = px - cx, dy = py - cy;
        return dx * dx + dy * dy <= r * r;
    }

    // ---- helpers ----

    private static void AddBackdrop(Scene scene, Transform screen)
    {
        var bg = UiKit.Stretch(scene, "Backdrop", screen);
        UiKit.Panel(bg, Backdrop).RaycastTarget = false;
        // A large soft circle for depth behind the content.
        var glow = UiKit.Rect(scene, "Glow", bg.Transform, new Vector2(1, 1), new Vector2(-120, -260), new Vector2(980, 980));
        UiKit.Panel(glow, new Color(1, 1, 1, 0.035f), 490).RaycastTarget = false;
        var glow2 = UiKit.Rect(scene, "Glow2", bg.Transform, new Vector2(0, 0), new Vector2(80, 300), new Vector2(760, 760));
        UiKit.Panel(glow2, new Color(1, 1, 1, 0.025f), 380).RaycastTarget = false;
    }

    private static Text Keyed(Text text, string key) => Strings.Localize(text, key);

    /// <summary>The popups are made before the controller; they get it here.</summary>
    private static void WirePopups(Scene scene, UIScreenController controller)
    {
        foreach (var p in scene.FindObjectsOfType<MattaPopup>(true)) p.UIcontroller ??= controller;
        foreach (var p in scene.FindObjectsOfType<HintPopup>(true)) p.UIcontroller ??= controller;
        foreach (var p in scene.FindObjectsOfType<ResetPopup>(true)) p.UIcontroller ??= controller;
        foreach (var p in scene.FindObjectsOfType<GameOverPopup>(true)) p.UIcontroller ??= controller;
        foreach (var p in scene.FindObjectsOfType<AdsForGamePopup>(true)) p.UIcontroller ??= controller;
        foreach (var p in scene.FindObjectsOfType<BackToMenuPopup>(true)) p.UIcontroller ??= controller;
    }

    private static Button? FindAdviceButton(Scene scene)
    {
        foreach (var name in new[] { "AdviseButton", "AdviceButton", "ButtonAdvice", "ButtonAdvise", "HintButton", "ButtonHint" })
            if (scene.FindIncludingInactive(name)?.GetComponent<Button>() is { } b) return b;
        return null;
    }
}

/// <summary>Jumps to a screen, without a slide, in the first frame.</summary>
public sealed class OpenScreenOnStart : Behaviour
{
    public string id = "";

    protected override void Update()
    {
        SingletonComponent<UIScreenController>.Instance?.Show(id, false, DifficultyAI.NotSet, false);
        Enabled = false;
    }
}

/// <summary>Goes back and forth between the menu and the game screen, resting a moment between slides.</summary>
public sealed class SlideLoop : Behaviour
{
    public float rest = 0.05f;
    private float idle;

    protected override void Update()
    {
        var c = SingletonComponent<UIScreenController>.Instance;
        if (c is null || c.isAnimating) return;
        idle += Time.DeltaTime;
        if (idle < rest) return;
        idle = 0;
        bool toGame = c.CurrentScreenId != UIScreenController.GameScreenId;
        c.Show(toGame ? UIScreenController.GameScreenId : UIScreenController.MainScreenId, !toGame, DifficultyAI.Normal);
    }
}

/// <summary>Shows the opponent's figure as Gorvanel while the opponent plays at his level, else as a robot.</summary>
public sealed class OpponentLook : Behaviour
{
    public ChessAI? opponent;
    public GameObject? robot;
    public GameObject? teacher;

    protected override void LateUpdate()
    {
        bool sensei = opponent is { difficulty: DifficultyAI.Sensei };
        if (teacher is not null && teacher.ActiveSelf != sensei) teacher.SetActive(sensei);
        if (robot is not null && robot.ActiveSelf == sensei) robot.SetActive(!sensei);
    }
}
