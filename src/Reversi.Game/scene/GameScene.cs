using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>Builds the whole scene in code: camera, light, board, canvas and screens.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        // The screens lay themselves out for wide windows too: the host gives the whole window.
        scene.Platform.FillsWindow = true;
        Strings.Install(scene.Services.Localization);
        var camGo = scene.CreateObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // A window narrower than 9:16 is shown by its width: the view is taller by as much.
        cam.OrthographicSize = BoardScene.CameraSize * ScreenLayout.PortraitStretch(scene.Platform.ScreenWidth, scene.Platform.ScreenHeight);
        cam.BackgroundColor = Palette.Backdrop;
        scene.MainCamera = cam;
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>();

        // First, so that a window's new shape is laid out before anything else looks at it; the
        // builders tell it where their widgets go in a wide window.
        var layout = scene.CreateObject("ScreenLayout").AddComponent<ScreenLayout>();
        layout.camera = cam;
        layout.portraitCameraBase = BoardScene.CameraSize;
        layout.boardWorldSize = BoardScene.BoardSize;
        layout.boardWorldY = BoardScene.BoardY;

        // Each builder takes what it needs from those before it: the order below is the only one
        // that compiles. Parts of the game screen go under it so that they slide with it.
        var screens = ScreensScene.Row(scene, layout);
        var board = BoardScene.Build(scene, screens.Game.Transform);
        var predictor = SenseiScene.AttachPredictor(scene, board.Board);
        var controller = ScreensScene.Controller(scene, screens, board, layout);
        HudScene.Build(scene, screens.Game.Transform, board.Board, board.Opponent, out var router, board.Sound.audioSource, layout);
        var popups = PopupsScene.Build(scene, screens.Game.Transform, board.Board, controller, predictor, layout);
        router.undoButton = popups.UndoButton;
        if (popups.Continue is { } resume) resume.menu = router.menu;
        var note = HudScene.BuildNote(scene, scene.Find("PopupCanvas")!.Transform, layout);
        board.Board.game!.note = note;
        scene.FindObjectOfType<PlayerPreferences>()!.note = note;
        var reason = popups.AdviceButton.GameObject.AddComponent<AdviceReason>();
        (reason.button, reason.opponent, reason.predictor, reason.note) = (popups.AdviceButton, board.Opponent, predictor, note);
        ScreensScene.Build(scene, screens, board, controller, popups, predictor, layout);
        ReviewScene.Build(scene, screens, controller, board.Board, popups.GameOver, layout);

        var aside = scene.CreateObject("AsideRow").AddComponent<AsideRow>();
        (aside.resultButton, aside.label, aside.counts) = (popups.GameOver.resultButton, controller.BottomLabel?.GameObject, scene.FindObjectOfType<StoneCountPlacer>());

        var shortcuts = scene.CreateObject("DesktopShortcuts").AddComponent<DesktopShortcuts>();
        (shortcuts.screens, shortcuts.undoButton, shortcuts.resetButton) = (controller, popups.UndoButton, popups.ResetButton);
        (shortcuts.resultButton, shortcuts.settings) = (popups.GameOver.resultButton, router.menu);
        (shortcuts.adviceButton, shortcuts.adviceReason) = (popups.AdviceButton, reason);
        shortcuts.helpBack = scene.FindIncludingInactive("BackButton")?.GetComponent<Button>();
        shortcuts.helpPage = screens.Sections.GetComponent<HowToPlayPage>();
        shortcuts.menuButton = scene.FindIncludingInactive("MenuButton")?.GetComponent<Button>();
        if (shortcuts.helpPage is { } help) (help.controller, help.world) = (controller, layout?.world);
        // The settings panel covers the whole game screen while shown, over what the later
        // builders put there too (labels, figures' dots, the round buttons).
        router.menu?.Transform.SetAsLastSibling();
    }
}
