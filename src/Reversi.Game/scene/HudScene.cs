using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The game screen's head-up display (score bar and information line), the settings panel,
/// the controls help and the routing of the input actions to the board and the panel.
/// </summary>
public static class HudScene
{
    // The top strip of the 1080 x 1920 reference, above the opponent's row: the score bar with
    // the information line between its counters, and the round settings button at the right.
    private static readonly Vector2 ScoreBarPosition = new(-70, -90);
    // The move list ends short of the teacher figure at the right of the player's row.
    private static readonly Vector2 MoveListPosition = new(-120, -1496);
    private static readonly Vector2 MoveListSize = new(780, 56);

    /// <summary>Builds everything under <paramref name="screen"/> (the game screen's rectangle) and wires the board's HUD.</summary>
    public static UI_Game Build(Scene scene, Transform screen, Chessboard chessboard, ChessAI chessAI) => Build(scene, screen, chessboard, chessAI, out _);

    /// <summary>As above, handing out the router of the game's keys for the parts built later.</summary>
    public static UI_Game Build(Scene scene, Transform screen, Chessboard chessboard, ChessAI chessAI, out ActionRouter router, AudioSource? sounds = null, ScreenLayout? layout = null)
    {
        Strings.Install(scene.Services.Localization);
        var hud = BuildHud(scene, screen, chessboard, layout);
        chessboard.game = hud;
        var settings = BuildSettingsButton(scene, screen);
        // In a wide window the score bar and this button head the side panel.
        layout?.Add(settings.GameObject.RectTransform!, Placement.At(SidePanel, new Vector2(-75, 465), new Vector2(110, 110)));
        layout?.AddNarrow(settings.GameObject.RectTransform!, Placement.At(SidePanel, new Vector2(-60, 480), new Vector2(110, 110)));
        // Last, so that the panel covers everything of the screen while it is shown.
        var menu = BuildMenu(scene, screen, chessboard, chessAI, layout);
        var preferences = scene.CreateObject("PlayerPreferences").AddComponent<PlayerPreferences>();
        (preferences.audioSource, preferences.chessAI) = (sounds, chessAI);
        (preferences.toggleSound, preferences.dropdownColour) = (menu.toggleSound, menu.dropdownColour);
        (preferences.chessboard, preferences.countdownText, preferences.dropdownCountdown) = (chessboard, BuildCountdownLine(scene, screen, layout), menu.dropdownCountdown);
        menu.preferences = preferences;
        settings.OnClick.AddPersistentListener(() => menu.ToggleMenu_performed(default));

        var routerGo = scene.CreateObject("InputRouter");
        router = routerGo.AddComponent<ActionRouter>();
        router.chessboard = chessboard;
        router.menu = menu;
        return hud;
    }

    /// <summary>
    /// The note over the board (see <see cref="ScreenNote"/>), on the popups' canvas so that it
    /// shows on every screen; M and the passes use it.
    /// </summary>
    public static ScreenNote BuildNote(Scene scene, Transform canvas, ScreenLayout? layout)
    {
        var go = UiKit.Rect(scene, "ScreenNote", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 150));
        layout?.AddOverBoard(go.RectTransform!, 0.9f);
        var note = go.AddComponent<ScreenNote>();
        note.group = go.AddComponent<CanvasGroup>();
        note.group.BlocksRaycasts = false;
        var pill = Decor(UiKit.Panel(go, Palette.Card, 75));
        pill.OutlineWidth = 4;
        pill.OutlineColor = Palette.Accent;
        note.text = UiKit.Label(UiKit.Stretch(scene, "Text", go.Transform), "", 56, Palette.Ink, bold: true);
        return note;
    }

    // ---- HUD: the score bar at the top, the information line beside the opponent's stone ----

    /// <summary>The anchor of the side panel's widgets in a wide window: the right edge, halfway up.</summary>
    public static readonly Vector2 SidePanel = new(1, 0.5f);

    private static UI_Game BuildHud(Scene scene, Transform screen, Chessboard chessboard, ScreenLayout? layout)
    {
        var root = UiKit.Stretch(scene, "UI_Game", screen);
        var hud = root.AddComponent<UI_Game>();
        hud.chessboard = chessboard;

        var top = new Vector2(0.5f, 1);
        var bar = UiKit.Rect(scene, "ScoreBar", root.Transform, top, ScoreBarPosition, new Vector2(860, 110));
        layout?.Add(bar.RectTransform!, Placement.At(SidePanel, new Vector2(-494, 465), new Vector2(860, 110), scale: 0.8f));
        // The narrow panel of a squarer window: one column, the round buttons two by two.
        layout?.AddNarrow(bar.RectTransform!, Placement.At(SidePanel, new Vector2(-285, 480), new Vector2(860, 110), scale: 0.4f));
        Decor(UiKit.Panel(bar, Palette.ScoreBar, 55));
        (hud.textBlack, hud.canvasGroupBlack) = Counter(scene, bar.Transform, "CounterBlack", -320, Palette.StoneBlack, Palette.CounterBlackRim);
        (hud.textWhite, hud.canvasGroupWhite) = Counter(scene, bar.Transform, "CounterWhite", 320, Palette.StoneWhite, Palette.WhiteRim);

        var info = UiKit.Rect(scene, "Info", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 84));
        hud.canvasGroupInfo = info.AddComponent<CanvasGroup>();
        hud.canvasGroupInfo.Alpha = 0;
        var pill = Decor(UiKit.Panel(info, Palette.InfoPill, 42));
        pill.OutlineWidth = 3;
        pill.OutlineColor = Palette.Info.WithAlpha(0.55f);
        hud.textInfo = UiKit.Label(UiKit.Stretch(scene, "TextInfo", info.Transform), "", 54, Palette.Info, bold: true);

        // The game record, in the strip between the board and the player's row.
        var list = UiKit.Rect(scene, "MoveList", root.Transform, top, MoveListPosition, MoveListSize);
        layout?.Add(list.RectTransform!, Placement.At(SidePanel, new Vector2(-440, 60), new Vector2(800, 56)));
        layout?.AddNarrow(list.RectTransform!, Placement.At(SidePanel, new Vector2(-230, 85), new Vector2(440, 56)));
        var view = list.AddComponent<MoveListView>();
        view.chessboard = chessboard;
        // Six moves fit on the line beside the figure; the side panel has room for seven.
        view.plies = 12;
        view.widePlies = 14;
        view.layout = layout;
        view.text = UiKit.Label(list, "", 34, Palette.LightInk);
        return hud;
    }

    /// <summary>The move countdown's line, between the opponent's stone and label; hidden while moves are untimed.</summary>
    private static Text BuildCountdownLine(Scene scene, Transform screen, ScreenLayout? layout)
    {
        var go = UiKit.Rect(scene, "CountdownLine", screen, Vector2.Zero, new Vector2(470, 1646), new Vector2(320, 80));
        layout?.Add(go.RectTransform!, Placement.At(SidePanel, new Vector2(-440, 160), new Vector2(500, 70)));
        layout?.AddNarrow(go.RectTransform!, Placement.At(SidePanel, new Vector2(-230, 195), new Vector2(440, 60)));
        var text = UiKit.Label(go, "", 48, Color.White, bold: true);
        go.SetActive(false);
        return text;
    }

    private static (Text, CanvasGroup) Counter(Scene scene, Transform parent, string name, float x, Color stone, Color rim)
    {
        var go = UiKit.Rect(scene, name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(200, 96));
        var group = go.AddComponent<CanvasGroup>();
        var disc = UiKit.Rect(scene, "Stone", go.Transform, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64));
        var img = Decor(UiKit.Panel(disc, stone, 32));
        img.OutlineWidth = 4;
        img.OutlineColor = rim;
        var number = UiKit.Rect(scene, name == "CounterBlack" ? "TextBlack" : "TextWhite", go.Transform, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(100, 96));
        var text = UiKit.Label(number, "", 60, Palette.LightInk, TextAnchor.MiddleLeft, bold: true);
        return (text, group);
    }

    // ---- settings panel ----

    private static UI_Menu BuildMenu(Scene scene, Transform screen, Chessboard chessboard, ChessAI chessAI, ScreenLayout? layout)
    {
        var root = UiKit.Stretch(scene, "UI_Menu", screen);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        UiKit.Panel(root, Palette.PanelDim); // catches taps meant for the board while shown

        var card = UiKit.Rect(scene, "Card", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(Metrics.CardWidth, SettingsCardHeight));
        // In a wide window the card covers the board, clear of the side panel's buttons.
        layout?.AddOverBoard(card.RectTransform!, 0.56f);
        var cardImg = UiKit.Panel(card, Palette.Card, 48);
        cardImg.OutlineWidth = Metrics.CardOutline;
        cardImg.OutlineColor = Palette.CardRule;
        var top = new Vector2(0.5f, 1);
        UiKit.Label(UiKit.Rect(scene, "Title", card.Transform, top, new Vector2(0, -96), new Vector2(800, 100)), "Settings", 72, Palette.Ink, bold: true);

        var menu = root.AddComponent<UI_Menu>();
        menu.chessboard = chessboard;
        menu.chessAI = chessAI;

        var close = UiKit.Button(scene, "ButtonClose", card.Transform, new Vector2(1, 1), new Vector2(-82, -82), new Vector2(92, 92), "×", Palette.Secondary, 60);
        close.OnClick.AddPersistentListener(() => menu.ToggleMenu_performed(default));

        float y = -210;
        const float rowStep = 124;
        RowLabel(scene, card.Transform, "First move", y);
        menu.dropdownFirstHand = Dropdown(scene, card.Transform, "DropdownFirstHand", y);
        menu.dropdownFirstHand.OnValueChanged.AddPersistentListener(_ => menu.ChangeFirstHand());
        Separator(scene, card.Transform, y - rowStep / 2);

        y -= rowStep;
        RowLabel(scene, card.Transform, "Your colour", y);
        menu.dropdownColour = Dropdown(scene, card.Transform, "DropdownColour", y);
        menu.dropdownColour.OnValueChanged.AddPersistentListener(_ => menu.ChangeColour());
        Separator(scene, card.Transform, y - rowStep / 2);

        y -= rowStep;
        RowLabel(scene, card.Transform, "Computer opponent", y);
        menu.toggleEnableAI = Switch(scene, card.Transform, "ToggleEnableAI", y, chessAI.enableAI);
        menu.toggleEnableAI.OnValueChanged.AddPersistentListener(_ => menu.ChangeEnableAI());
        Separator(scene, card.Transform, y - rowStep / 2);

        y -= rowStep;
        RowLabel(scene, card.Transform, "Level", y);
        menu.dropdownDifficulty = Dropdown(scene, card.Transform, "DropdownDifficulty", y);
        menu.dropdownDifficulty.OnValueChanged.AddPersistentListener(_ => menu.ChangeDifficulty());
        Separator(scene, card.Transform, y - rowStep / 2);

        y -= rowStep;
        RowLabel(scene, card.Transform, "Think delay", y);
        var right = new Vector2(1, 1);
        menu.buttonDelayL = UiKit.Button(scene, "ButtonDelayL", card.Transform, right, new Vector2(-390, y), new Vector2(96, 96), "−", Palette.Accent, 64);
        menu.buttonDelayL.OnClick.AddPersistentListener(() => menu.ChangeDelay(-0.1f));
        menu.buttonDelayR = UiKit.Button(scene, "ButtonDelayR", card.Transform, right, new Vector2(-110, y), new Vector2(96, 96), "+", Palette.Accent, 64);
        menu.buttonDelayR.OnClick.AddPersistentListener(() => menu.ChangeDelay(0.1f));
        menu.textDelay = UiKit.Label(UiKit.Rect(scene, "TextDelay", card.Transform, right, new Vector2(-250, y), new Vector2(170, 96)), "", 54, Palette.Ink, bold: true);
        Separator(scene, card.Transform, y - rowStep / 2);

        y -= rowStep;
        RowLabel(scene, card.Transform, "Sound", y);
        menu.toggleSound = Switch(scene, card.Transform, "ToggleSound", y, true);
        menu.toggleSound.OnValueChanged.AddPersistentListener(_ => menu.ChangeSound());
        Separator(scene, card.Transform, y - rowStep / 2);

        y -= rowStep;
        // Kept clear of its list: in fewer words where the least font makes it run that far.
        ShortForm.Add(Strings.Localize(RowLabel(scene, card.Transform, "Move countdown", y, Metrics.CardWidth - 60 - 380 - 60 - 24), "hud.countdown"));
        menu.dropdownCountdown = Dropdown(scene, card.Transform, "DropdownCountdown", y);
        menu.dropdownCountdown.OnValueChanged.AddPersistentListener(_ => menu.ChangeCountdown());
        Separator(scene, card.Transform, y - rowStep / 2);

        var keys = root.AddComponent<SettingsKeys>();
        keys.menu = menu;
        keys.rows = [menu.dropdownFirstHand, menu.dropdownColour, menu.toggleEnableAI, menu.dropdownDifficulty,
            menu.buttonDelayL, menu.buttonDelayR, menu.toggleSound, menu.dropdownCountdown, close];

        // The controls help: the keys of the device used last.
        UiKit.Label(UiKit.Rect(scene, "ControlsTitle", card.Transform, new Vector2(0, 1), new Vector2(60, y - 110), new Vector2(600, 70), new Vector2(0, 0.5f)),
            "Controls", 44, Palette.Ink, TextAnchor.MiddleLeft, bold: true).LocalizationKey = "sections.tab.controls";
        BuildControlsHelp(scene, card.Transform, y - 300);

        // Room for two lines each: a small window draws them larger than designed.
        UiKit.Label(UiKit.Rect(scene, "Note", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(820, 170)),
            "First move and colour apply from the next game.", 36, Palette.SubtitleInk);
        UiKit.Label(UiKit.Rect(scene, "Hint", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(820, 170)),
            "Arrows and Enter change a setting; Tab or Esc closes", 36, Palette.SubtitleInk);
        return menu;
    }

    private static Text RowLabel(Scene scene, Transform card, string text, float y, float width = 600) =>
        UiKit.Label(UiKit.Rect(scene, "Label " + text, card, new Vector2(0, 1), new Vector2(60, y), new Vector2(width, 96), new Vector2(0, 0.5f)),
            text, 48, Palette.Ink, TextAnchor.MiddleLeft);

    private static void Separator(Scene scene, Transform card, float y) =>
        Decor(UiKit.Panel(UiKit.Rect(scene, "Rule", card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(800, 3)), Palette.CardRule));

    private static Dropdown Dropdown(Scene scene, Transform card, string name, float y)
    {
        var go = UiKit.Rect(scene, name, card, new Vector2(1, 1), new Vector2(-60, y), new Vector2(380, 96), new Vector2(1, 0.5f));
        var img = UiKit.Panel(go, Palette.Field, 26);
        img.OutlineWidth = 3;
        img.OutlineColor = Palette.Secondary;
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.TargetGraphic = img;
        var caption = UiKit.Rect(scene, "Label", go.Transform, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(280, 96), new Vector2(0, 0.5f));
        dropdown.CaptionText = UiKit.Label(caption, "", 46, Palette.Ink, TextAnchor.MiddleLeft);
        UiKit.Label(UiKit.Rect(scene, "Arrow", go.Transform, new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(60, 96)), "▼", 30, Palette.SubtitleInk);
        return dropdown;
    }

    /// <summary>A pill switch: accent track and knob on the right while on.</summary>
    private static Toggle Switch(Scene scene, Transform card, string name, float y, bool on)
    {
        var go = UiKit.Rect(scene, name, card, new Vector2(1, 1), new Vector2(-60, y), new Vector2(168, 88), new Vector2(1, 0.5f));
        var track = UiKit.Panel(go, on ? Palette.Accent : Palette.SwitchOff, 44);
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        var knobGo = UiKit.Rect(scene, "Knob", go.Transform, new Vector2(0.5f, 0.5f), new Vector2(on ? 40 : -40, 0), new Vector2(72, 72));
        var knob = Decor(UiKit.Panel(knobGo, Palette.OnButton, 36));
        knob.OutlineWidth = 2;
        knob.OutlineColor = Palette.CardRule;
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged.AddPersistentListener(isOn =>
        {
            track.Color = isOn ? Palette.Accent : Palette.SwitchOff;
            knobGo.RectTransform!.AnchoredPosition = new Vector2(isOn ? 40 : -40, 0);
        });
        return toggle;
    }

    private static Button BuildSettingsButton(Scene scene, Transform screen)
    {
        // A round button whose icon is two sliders, drawn here.
        var button = UiKit.Button(scene, "ButtonSettings", screen, new Vector2(1, 1), new Vector2(-75, -90), new Vector2(110, 110), "", Palette.Secondary);
        var middle = new Vector2(0.5f, 0.5f);
        foreach (var (y, knobX) in new[] { (13f, -11f), (-13f, 11f) })
        {
            Decor(UiKit.Panel(UiKit.Rect(scene, "Track", button.Transform, middle, new Vector2(0, y), new Vector2(54, 7)), Palette.OnButton, 3.5f));
            var knob = Decor(UiKit.Panel(UiKit.Rect(scene, "Knob", button.Transform, middle, new Vector2(knobX, y), new Vector2(22, 22)), Palette.Secondary, 11));
            knob.OutlineWidth = 5;
            knob.OutlineColor = Palette.OnButton;
        }
        return button;
    }

    /// <summary>The settings card's height: nearly the whole screen, for a small window's larger letters.</summary>
    private const float SettingsCardHeight = 1820;

    // ---- controls help ----

    private static void BuildControlsHelp(Scene scene, Transform card, float y)
    {
        var go = UiKit.Rect(scene, "UI_Controls", card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(840, 300));
        var group = go.AddComponent<CanvasGroup>();
        var keyboard = HelpPanel(scene, go.Transform, "Keyboard",
            [("Space", "place"), ("Arrows", "move"), ("T", "undo"), ("G", "advice"), ("H", "hints"), ("Tab", "settings"), ("hold Esc", "quit"), ("M", "sound"), ("hold R", "restart")]);
        var gamepad = HelpPanel(scene, go.Transform, "Gamepad",
            [("A", "place"), ("D-pad", "move"), ("B", "undo"), ("X", "hints"), ("hold Y", "restart"), ("hold Start", "quit"), ("Select", "settings")]);
        gamepad.SetActive(false);
        var help = go.AddComponent<UI_Controls>();
        help.keyboard = keyboard;
        help.gamepad = gamepad;
        help.canvasGroup = group;
    }

    /// <summary>Two columns, a row for each two: a key cap and what it does, with room for a small window's larger letters.</summary>
    private static GameObject HelpPanel(Scene scene, Transform parent, string name, (string Key, string What)[] items)
    {
        var panel = UiKit.Stretch(scene, name, parent);
        // Four rows sit 74 apart; a fifth closes them up to stay within the panel's height.
        int rows = (items.Length + 1) / 2;
        float step = rows > 1 ? MathF.Min(74, 250f / (rows - 1)) : 0, capHeight = MathF.Min(56, step - 12);
        for (int i = 0; i < items.Length; i++)
        {
            int col = i % 2, row = i / 2;
            float x = col * 430, y = step * (rows - 1) / 2 - row * step;
            var (key, what) = items[i];
            float capWidth = 40 + 26 * MathF.Max(HalfWidths(key), HalfWidths(Strings.Table.Values.FirstOrDefault(v => v.En == key).Ja ?? ""));
            var cap = UiKit.Rect(scene, "Key " + key, panel.Transform, new Vector2(0, 0.5f), new Vector2(x, y), new Vector2(capWidth, capHeight), new Vector2(0, 0.5f));
            Decor(UiKit.Panel(cap, Palette.Secondary, 14));
            UiKit.ChildLabel(scene, cap.Transform, key, 30, Palette.OnButton, bold: true);
            // The last of an odd list has its row to itself: its words may run on under the other column
            // (the widest key, "hold R", goes there, as two columns cannot hold it in a narrow window).
            float room = (i == items.Length - 1 && col == 0 ? 848 : 418) - capWidth;
            var label = UiKit.Rect(scene, "What " + what, panel.Transform, new Vector2(0, 0.5f), new Vector2(x + capWidth + 12, y), new Vector2(room, capHeight), new Vector2(0, 0.5f));
            UiKit.Label(label, what, 34, Palette.Ink, TextAnchor.MiddleLeft);
        }
        return panel;
    }

    /// <summary>A text's length in half-width characters: a Japanese one counts two.</summary>
    private static float HalfWidths(string s)
    {
        float n = 0;
        foreach (char c in s) n += c >= 0x2E80 ? 2 : 1;
        return n;
    }

    /// <summary>Decoration only: the pointer passes through to what lies below.</summary>
    private static Image Decor(Image image)
    {
        image.RaycastTarget = false;
        return image;
    }
}
