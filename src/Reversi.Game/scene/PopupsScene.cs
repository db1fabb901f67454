using System.Numerics;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>
/// The popups, their ad wrappers, the house ad panel and the game screen's round button row.
/// Each popup is a card over a dimmed background on a canvas above the screens, inactive until
/// first shown; the house ad has its own canvas above everything.
/// </summary>
/// <remarks>
/// Every metered popup has its own ad wrapper, so the reward of an ad is always the reward of
/// the popup that asked for it: the undo popup's wrapper holds the undo, the advice popup's the
/// advice, the reset popup's a new game, the level-ad popup's whatever its last opening
/// installed. The game-over popup installs nothing itself; the scene gives its wrapper the
/// board's new game, the twin of its free button.
/// </remarks>
public static class PopupsScene
{
    public const int PopupSortOrder = 20;
    public const int AdSortOrder = 100;

    /// <summary>Opening and closing time of the popups in this scene, in milliseconds.</summary>
    public const float AnimationMs = 200f;


    /// <summary>What the scene made, for the composition root and the tests.</summary>
    public sealed class Parts
    {
        public required MattaPopup Matta { get; init; }
        public required HintPopup Hint { get; init; }
        public required ResetPopup Reset { get; init; }
        public required GameOverPopup GameOver { get; init; }
        public required AdsForGamePopup AdsForGame { get; init; }
        public required BackToMenuPopup BackToMenu { get; init; }
        public ContinuePopup? Continue { get; init; }
        public required HouseAdPanel AdPanel { get; init; }
        public required Button UndoButton { get; init; }
        public required Button AdviceButton { get; init; }
        public required Button ResetButton { get; init; }
        public required Button MenuButton { get; init; }
    }

    /// <summary>
    /// Builds the popups over everything, and the round button row on the game screen, wired to
    /// the board and the screen controller. The advice button is gated on the teacher's network
    /// when there is one.
    /// </summary>
    public static Parts Build(Scene scene, Transform gameScreen, Chessboard? chessboard, UIScreenController? controller, ONNX_predictor? predictor = null, ScreenLayout? layout = null)
    {
        Strings.Install(scene.Services.Localization);

        var canvasGo = scene.CreateUIObject("PopupCanvas");
        var popupCanvas = canvasGo.AddComponent<Canvas>();
        popupCanvas.SortOrder = PopupSortOrder;
        layout?.canvases.Add(popupCanvas);
        var canvas = canvasGo.Transform;

        var keys = canvasGo.AddComponent<PopupKeys>();
        var matta = BuildMatta(scene, canvas, chessboard, controller, keys.entries);
        var hint = BuildHint(scene, canvas, chessboard, controller, keys.entries);
        var reset = BuildReset(scene, canvas, chessboard, controller, keys.entries);
        var adsForGame = BuildAdsForGame(scene, canvas, chessboard, controller, keys.entries);
        var gameOver = BuildGameOver(scene, canvas, gameScreen, chessboard, controller, adsForGame, keys.entries);
        var backToMenu = BuildBackToMenu(scene, canvas, chessboard, controller, keys.entries);
        var resume = BuildContinue(scene, canvas, chessboard, controller, keys.entries);
        var offer = canvasGo.AddComponent<ContinueOffer>();
        offer.chessboard = chessboard;
        offer.UIcontroller = controller;
        offer.popup = resume;
        var panel = BuildAdPanel(scene, layout);
        if (layout is not null && gameOver.resultButton is { } resultButton)
        {
            layout.Add(resultButton.GameObject.RectTransform!, Placement.At(HudScene.SidePanel, new Vector2(-370, -28), new Vector2(330, 84)));
            layout.AddNarrow(resultButton.GameObject.RectTransform!, Placement.At(HudScene.SidePanel, new Vector2(-130, -274), new Vector2(240, 84)));
        }

        if (chessboard is not null)
        {
            chessboard.gameOverPopup = gameOver;
            chessboard.adsForGamePopup = adsForGame;
        }
        if (scene.Services.Ads is HouseAdService house) house.Display = panel;

        keys.chessboard = chessboard;
        keys.adPanel = panel;

        var row = BuildButtonRow(scene, gameScreen, predictor, matta, hint, reset, backToMenu);
        // In a wide window the round buttons close the side panel, a little closer together.
        for (int i = 0; i < row.Length && layout is not null; i++)
        {
            layout.Add(row[i].GameObject.RectTransform!, Placement.At(HudScene.SidePanel, new Vector2(-720 + i * 200, -410), new Vector2(RoundSize, RoundSize)));
            layout.AddNarrow(row[i].GameObject.RectTransform!, Placement.At(HudScene.SidePanel, new Vector2(-345 + i % 2 * 230, -374 - i / 2 * 164), new Vector2(RoundSize, RoundSize), scale: 0.75f));
        }
        return new Parts
        {
            Matta = matta,
            Hint = hint,
            Reset = reset,
            GameOver = gameOver,
            AdsForGame = adsForGame,
            BackToMenu = backToMenu,
            Continue = resume,
            AdPanel = panel,
            UndoButton = row[0],
            AdviceButton = row[1],
            ResetButton = row[2],
            MenuButton = row[3],
        };
    }

    /// <summary>The whole game with one popup (or the house ad) opened over a game in progress; see <see cref="PopupShowcase"/>.</summary>
    public static void BuildShowcase(Scene scene, string what)
    {
        GameScene.Build(scene);
        scene.CreateObject("PopupShowcase").AddComponent<PopupShowcase>().what = what;
    }

    /// <summary>Escape presses the cancel button; Enter the first of the confirm buttons that is showing.</summary>
    private static void Keys(List<PopupKeys.Entry> keys, PopupBase popup, Button? cancel, params Button[] confirm) =>
        keys.Add(new PopupKeys.Entry { popup = popup, cancel = cancel, confirm = confirm });

    // ---- the ad wrappers ----

    private static GoogleAds Wrapper(Scene scene, string purpose)
    {
        var ads = scene.CreateObject("GoogleAds." + purpose).AddComponent<GoogleAds>();
        if (scene.Services.Ads is HouseAdService house) ads.adUnitId_android = house.Settings.AdUnitId;
        return ads;
    }

    // ---- the popups ----

    /// <summary>The popup's root (full screen, inactive), its dimming background and its card.</summary>
    private static (GameObject Root, Image Background, RectTransform Card) Frame(Scene scene, Transform canvas, string name, float height)
    {
        var root = UiKit.Stretch(scene, name, canvas);
        var bg = UiKit.Panel(UiKit.Stretch(scene, "Background", root.Transform), Palette.Dim);
        bg.RaycastTarget = true;
        var card = UiKit.Rect(scene, "Container", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(Metrics.CardWidth, height));
        var img = UiKit.Panel(card, Palette.Card, 56);
        img.OutlineWidth = Metrics.CardOutline;
        img.OutlineColor = Palette.CardRule;
        return (root, bg, card.RectTransform!);
    }

    private static void Setup(PopupBase popup, Image background, RectTransform card)
    {
        popup.background = background;
        popup.uiContainer = card;
        popup.animationDuration = AnimationMs;
    }

    private static Text Title(Scene scene, RectTransform card, string key, float fromTop = 96)
    {
        var t = Keyed(UiKit.Label(UiKit.Rect(scene, "Title", card, new Vector2(0.5f, 1), new Vector2(0, -fromTop), new Vector2(820, 90)).Transform.GameObject, "", Metrics.TitleFont, Palette.Ink, bold: true), key);
        var rule = UiKit.Rect(scene, "Rule", card, new Vector2(0.5f, 1), new Vector2(0, -fromTop - 62), new Vector2(120, 8));
        UiKit.Panel(rule, Palette.Accent, 4);
        return t;
    }

    private static Text Body(Scene scene, RectTransform card, string name, string? key, float y, float height, float size = Metrics.BodyFont, Color? color = null)
    {
        var go = UiKit.Rect(scene, name, card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(800, height));
        var text = UiKit.Label(go, "", size, color ?? Palette.Ink);
        return key is null ? text : Keyed(text, key);
    }

    private static Text Keyed(Text text, string key)
    {
        text.LocalizationKey = key;
        text.Value = text.GameObject.Scene.Services.Localization.Get(key);
        return text;
    }

    /// <summary>A pill button of a popup, bound in the scene to its handler.</summary>
    private static Button PopupButton(Scene scene, RectTransform card, string name, string key, float x, bool primary, Action onClick, bool ad = false, float y = 110, float width = Metrics.PillWidth)
    {
        var (b, caption) = UiKit.CaptionedButton(scene, name, card, new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(width, Metrics.PillHeight), "", primary ? Palette.Accent : Palette.Secondary, Metrics.ButtonFont);
        caption.Color = Palette.OnButton;
        Keyed(caption, key);
        if (ad)
        {
            // The ad badge sits at the left end of the pill; the caption moves over to make room.
            caption.RectTransform.OffsetMin = new Vector2(92, 0);
            var badge = UiKit.Rect(scene, "AdBadge", b.Transform, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(92, 56));
            UiKit.Panel(badge, Palette.OnButton, 14);
            var word = Keyed(UiKit.ChildLabel(scene, badge.Transform, "", 30, Palette.Accent, bold: true), "menu.ad");
            var room = b.GameObject.AddComponent<AdBadgeRoom>();
            (room.badge, room.badgeText, room.caption, room.holder, room.captionInset) = (badge, word, caption, card.Parent, 92);
        }
        b.OnClick.AddPersistentListener(onClick);
        return b;
    }

    private static MattaPopup BuildMatta(Scene scene, Transform canvas, Chessboard? board, UIScreenController? controller, List<PopupKeys.Entry> keys)
    {
        var (root, bg, card) = Frame(scene, canvas, "MattaPopup", 660);
        var p = root.AddComponent<MattaPopup>();
        Setup(p, bg, card);
        p.chessboard = board;
        p.UIcontroller = controller;
        p.googleAds = Wrapper(scene, "Matta");
        Title(scene, card, "popup.matta.title");
        p.mainText = RoomForText.Add(Body(scene, card, "MainText", "popup.matta.text", -330, 230), card);
        var cancel = PopupButton(scene, card, "MattaCancelButton", "popup.notnow", -210, false, p.OnCancellButton);
        var agree = PopupButton(scene, card, "MattaAgreeButton", "popup.watch", 210, true, p.OnAdAgreeButton, ad: true);
        Keys(keys, p, cancel, agree);
        root.SetActive(false);
        return p;
    }

    private static HintPopup BuildHint(Scene scene, Transform canvas, Chessboard? board, UIScreenController? controller, List<PopupKeys.Entry> keys)
    {
        var (root, bg, card) = Frame(scene, canvas, "HintPopup", 660);
        var p = root.AddComponent<HintPopup>();
        Setup(p, bg, card);
        p.chessboard = board;
        p.UIcontroller = controller;
        p.googleAds = Wrapper(scene, "Hint");
        Title(scene, card, "popup.hint.title");
        p.mainText = RoomForText.Add(Body(scene, card, "MainText", "popup.hint.text", -330, 230), card);
        var cancel = PopupButton(scene, card, "HintCancelButton", "popup.notnow", -210, false, p.OnCancellButton);
        var agree = PopupButton(scene, card, "HintAgreeButton", "popup.watch", 210, true, p.OnAdAgreeButton, ad: true);
        Keys(keys, p, cancel, agree);
        root.SetActive(false);
        return p;
    }

    private static ResetPopup BuildReset(Scene scene, Transform canvas, Chessboard? board, UIScreenController? controller, List<PopupKeys.Entry> keys)
    {
        var (root, bg, card) = Frame(scene, canvas, "ResetPopup", 700);
        var p = root.AddComponent<ResetPopup>();
        Setup(p, bg, card);
        p.chessboard = board;
        p.UIcontroller = controller;
        p.googleAds = Wrapper(scene, "Reset");
        p.mainText = Title(scene, card, "popup.reset.title");
        p.mainText1 = Body(scene, card, "MainText1", "popup.reset.free", -340, 250);
        p.mainText2 = Body(scene, card, "MainText2", "popup.reset.used", -300, 110, 46);
        p.secondText = Body(scene, card, "SecondText", "popup.reset.ad", -420, 130, 40, Palette.MutedInk);
        var cancel = PopupButton(scene, card, "ResetCancelButton", "popup.cancel", -210, false, p.OnCancellButton);
        p.OKButton = PopupButton(scene, card, "ResetOKButton", "popup.reset.start", 210, true, p.OnOKButton);
        p.OKButtonAds = PopupButton(scene, card, "ResetAdOKButton", "popup.watch", 210, true, p.OnAdOKButton, ad: true);
        Keys(keys, p, cancel, p.OKButton, p.OKButtonAds);
        p.PrepareAd();
        root.SetActive(false);
        return p;
    }

    private static GameOverPopup BuildGameOver(Scene scene, Transform canvas, Transform gameScreen, Chessboard? board, UIScreenController? controller, AdsForGamePopup adsForGame, List<PopupKeys.Entry> keys)
    {
        var (root, bg, card) = Frame(scene, canvas, "GameOverPopup", 860);
        var p = root.AddComponent<GameOverPopup>();
        Setup(p, bg, card);
        // On the always-active canvas, so the sentences are in place before the first opening.
        canvas.GameObject.AddComponent<ResultSentences>().popup = p;
        p.chessboard = board;
        p.UIcontroller = controller;
        p.AdsForGame = adsForGame;
        p.googleAds = Wrapper(scene, "GameOver");
        if (board is not null) p.googleAds.RewardFunction = board.GameStart;
        Title(scene, card, "popup.gameover.title");
        p.mainText = RoomForText.Add(Body(scene, card, "ResultText", null, -320, 220, 48), card);

        // The final count: a black and a white stone, each with its number.
        p.blackNumberText = Count(scene, card, "Black", -170, Palette.StoneBlack, Palette.DarkRim);
        p.whiteNumberText = Count(scene, card, "White", 170, Palette.StoneWhite, Palette.PaleRim);

        PopupButton(scene, card, "GameOverMenuButton", "popup.menu", -210, false, p.OnMenuButton);
        p.PlayAgainButton = PopupButton(scene, card, "PlayAgainButton", "popup.playagain", 210, true, p.OnRepeatButton);
        p.PlayAgainAdsButton = PopupButton(scene, card, "PlayAgainAdsButton", "popup.playagain", 210, true, p.OnRepeatAdsButton, ad: true);
        // Put aside to study the final board: the close button, Escape, or a tap beside the card.
        p.closeButton = UiKit.Button(scene, "GameOverCloseButton", card, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(88, 88), "×", Palette.Secondary, 60);
        p.closeButton.OnClick.AddPersistentListener(p.PutAside);
        bg.GameObject.AddComponent<Button>().OnClick.AddPersistentListener(p.PutAside);
        var (result, resultCaption) = UiKit.CaptionedButton(scene, "ResultButton", gameScreen, new Vector2(0.5f, 0), new Vector2(-200, 343), new Vector2(330, 84), "", Palette.Accent, Metrics.ButtonFont);
        // The key that brings it back is on the button.
        Keyed(resultCaption, "popup.result.key");
        result.OnClick.AddPersistentListener(p.ShowAgain);
        result.GameObject.SetActive(false);
        p.resultButton = result;
        Keys(keys, p, p.closeButton, p.PlayAgainButton, p.PlayAgainAdsButton);
        p.PrepareAd();
        root.SetActive(false);
        return p;
    }

    private static Text Count(Scene scene, RectTransform card, string colour, float x, Color face, Color rim)
    {
        var stone = UiKit.Rect(scene, colour + "Stone", card, new Vector2(0.5f, 1), new Vector2(x - 50, -540), new Vector2(100, 100));
        var img = UiKit.Panel(stone, face, 50);
        img.OutlineWidth = 5;
        img.OutlineColor = rim;
        var number = UiKit.Rect(scene, colour + "NumberText", card, new Vector2(0.5f, 1), new Vector2(x + 20, -540), new Vector2(160, 110), new Vector2(0, 0.5f));
        return UiKit.Label(number, "0", 80, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
    }

    private static AdsForGamePopup BuildAdsForGame(Scene scene, Transform canvas, Chessboard? board, UIScreenController? controller, List<PopupKeys.Entry> keys)
    {
        var (root, bg, card) = Frame(scene, canvas, "AdsForGamePopup", 660);
        var p = root.AddComponent<AdsForGamePopup>();
        Setup(p, bg, card);
        p.chessboard = board;
        p.UIcontroller = controller;
        p.googleAds = Wrapper(scene, "Game");
        Title(scene, card, "popup.game.title");
        p.mainText = RoomForText.Add(Body(scene, card, "MainText", "popup.game.text", -330, 230), card);
        var cancel = PopupButton(scene, card, "GameAdCancelButton", "popup.notnow", -210, false, p.OnCancellButton);
        var agree = PopupButton(scene, card, "GameAdAgreeButton", "popup.watch", 210, true, p.OnAdAgreeButton, ad: true);
        Keys(keys, p, cancel, agree);
        root.SetActive(false);
        return p;
    }

    private static BackToMenuPopup BuildBackToMenu(Scene scene, Transform canvas, Chessboard? board, UIScreenController? controller, List<PopupKeys.Entry> keys)
    {
        var (root, bg, card) = Frame(scene, canvas, "BackToMenuPopup", 620);
        var p = root.AddComponent<BackToMenuPopup>();
        Setup(p, bg, card);
        p.chessboard = board;
        p.UIcontroller = controller;
        Title(scene, card, "popup.back.title");
        p.mainText = RoomForText.Add(Body(scene, card, "MainText", "popup.back.text", -310, 190), card);
        var cancel = PopupButton(scene, card, "BackToMenuCancelButton", "popup.back.stay", -210, false, p.OnCancellButton);
        var ok = PopupButton(scene, card, "BackToMenuOKButton", "popup.back.leave", 210, true, p.OnOkButton);
        Keys(keys, p, cancel, ok);
        root.SetActive(false);
        return p;
    }

    private static ContinuePopup BuildContinue(Scene scene, Transform canvas, Chessboard? board, UIScreenController? controller, List<PopupKeys.Entry> keys)
    {
        var (root, bg, card) = Frame(scene, canvas, "ContinuePopup", 620);
        var p = root.AddComponent<ContinuePopup>();
        Setup(p, bg, card);
        p.chessboard = board;
        p.UIcontroller = controller;
        Title(scene, card, "popup.continue.title");
        p.mainText = RoomForText.Add(Body(scene, card, "MainText", "popup.continue.text", -310, 190), card);
        var fresh = PopupButton(scene, card, "ContinueNewGameButton", "popup.continue.no", -210, false, p.OnNewGameButton);
        var yes = PopupButton(scene, card, "ContinueButton", "popup.continue.yes", 210, true, p.OnContinueButton);
        // Escape is "not now": only the New game button, or its N, gives the unfinished game up.
        keys.Add(new PopupKeys.Entry { popup = p, cancel = fresh, confirm = [yes], back = p.OnNotNow, newGame = fresh });
        root.SetActive(false);
        return p;
    }

    // ---- the house ad ----

    private static HouseAdPanel BuildAdPanel(Scene scene, ScreenLayout? layout)
    {
        var canvasGo = scene.CreateUIObject("AdCanvas");
        var adCanvas = canvasGo.AddComponent<Canvas>();
        adCanvas.SortOrder = AdSortOrder;
        layout?.canvases.Add(adCanvas);
        var root = UiKit.Stretch(scene, "HouseAdPanel", canvasGo.Transform);
        var panel = root.AddComponent<HouseAdPanel>();
        var cover = UiKit.Panel(root, Palette.AdCover);
        cover.RaycastTarget = true;

        // A corner tag says what this is and which ad unit it stands for.
        var tag = UiKit.Rect(scene, "AdTag", root.Transform, new Vector2(0, 1), new Vector2(60, -60), new Vector2(104, 56), new Vector2(0, 1));
        UiKit.Panel(tag, Palette.Accent, 12);
        Keyed(UiKit.ChildLabel(scene, tag.Transform, "", 32, Palette.OnButton, bold: true), "menu.ad");
        var unit = UiKit.Rect(scene, "AdUnit", root.Transform, new Vector2(0, 1), new Vector2(184, -60), new Vector2(700, 56), new Vector2(0, 1));
        panel.unitText = UiKit.Label(unit, "", 28, Palette.GreyInk, TextAnchor.MiddleLeft);

        // The card and its close button as designed on the portrait reference, scaled into a wide window.
        var stage = UiKit.Rect(scene, "AdStage", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, ScreenLayout.PortraitReference);
        layout?.columns.Add(stage.RectTransform!);
        var card = UiKit.Rect(scene, "AdCard", stage.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(Metrics.CardWidth, 1240));
        UiKit.Panel(card, Palette.Felt, 64).OutlineWidth = 0;
        panel.card = card.RectTransform;
        var frame = UiKit.Rect(scene, "AdFrame", card.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 1200));
        var frameImg = UiKit.Panel(frame, Color.Clear, 52);
        frameImg.OutlineWidth = 6;
        frameImg.OutlineColor = Palette.FeltDeep;
        frameImg.RaycastTarget = false;

        var brand = UiKit.Rect(scene, "AdBrand", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(840, 90));
        Keyed(UiKit.Label(brand, "", 56, Palette.LightInk, bold: true), "ad.brand");
        var line = UiKit.Rect(scene, "AdHeadline", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(840, 70));
        Keyed(UiKit.Label(line, "", 38, Palette.MintInk), "ad.headline");

        // The stone that keeps turning over.
        var discGo = UiKit.Rect(scene, "AdStone", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(260, 260));
        panel.disc = UiKit.Panel(discGo, Palette.StoneBlack, 130);
        panel.disc.OutlineWidth = 10;

        var tip = UiKit.Rect(scene, "AdTip", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -700), new Vector2(800, 220));
        panel.tipText = UiKit.Label(tip, "", 44, Palette.LightInk);
        panel.tipKeys.AddRange(["ad.tip1", "ad.tip2", "ad.tip3"]);

        // The countdown: a ring that empties around the seconds left.
        var ringBack = UiKit.Rect(scene, "AdRingBack", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(170, 170));
        UiKit.Panel(ringBack, Palette.FeltDeep, 85);
        var ringGo = UiKit.Rect(scene, "AdRing", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(170, 170));
        panel.ring = UiKit.Panel(ringGo, Palette.Accent, 85);
        panel.ring.Type = ImageType.Filled;
        panel.ring.FillMethod = FillMethod.Radial360;
        var hole = UiKit.Rect(scene, "AdRingHole", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(130, 130));
        UiKit.Panel(hole, Palette.Felt, 65);
        var seconds = UiKit.Rect(scene, "AdSeconds", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(130, 130));
        panel.countdownText = UiKit.Label(seconds, "5", 64, Palette.OnButton, bold: true);
        // The tick that replaces the seconds once the reward is earned.
        var done = UiKit.Rect(scene, "AdDone", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(90, 90));
        Bar(scene, done.Transform, new Vector2(-18, -8), new Vector2(42, 14), -45, Palette.OnButton);
        Bar(scene, done.Transform, new Vector2(12, 4), new Vector2(68, 14), 50, Palette.OnButton);
        done.SetActive(false);
        panel.doneMark = done;
        var status = UiKit.Rect(scene, "AdStatus", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(840, 110));
        panel.statusText = UiKit.Label(status, "", 38, Palette.MintInk);

        var (close, caption) = UiKit.CaptionedButton(scene, "HouseAdCloseButton", stage.Transform, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(440, Metrics.PillHeight), "", Palette.Accent, Metrics.ButtonFont);
        caption.Color = Palette.OnButton;
        Keyed(caption, "ad.close");
        close.OnClick.AddPersistentListener(panel.Close);
        panel.closeButton = close;
        root.SetActive(false);
        return panel;
    }

    // ---- the game screen's round buttons ----

    private static Button[] BuildButtonRow(Scene scene, Transform screen, ONNX_predictor? predictor, MattaPopup matta, HintPopup hint, ResetPopup reset, BackToMenuPopup back)
    {
        var undo = RoundButton(scene, screen, "UndoButton", UndoX, "popup.button.undo", Icon.Undo);
        undo.OnClick.AddPersistentListener(matta.OnClickButton);
        var undoGate = undo.GameObject.AddComponent<UndoGate>();
        undoGate.chessboard = matta.chessboard;
        undoGate.button = undo;

        // Advice goes through the advice popup's allowance, and only while the teacher's network is there.
        var advice = RoundButton(scene, screen, "AdviceButton", AdviceX, "popup.button.advice", Icon.Advice);
        advice.OnClick.AddPersistentListener(hint.OnClickButton);
        if (predictor is not null)
        {
            var gate = advice.GameObject.AddComponent<AdviceGate>();
            gate.predictor = predictor;
            gate.button = advice;
        }

        var resetButton = RoundButton(scene, screen, "ResetButton", ResetX, "popup.button.reset", Icon.Reset);
        resetButton.OnClick.AddPersistentListener(reset.OnClickButton);

        var menu = RoundButton(scene, screen, "MenuButton", MenuX, "popup.button.menu", Icon.Menu);
        menu.OnClick.AddPersistentListener(back.Show);
        return [undo, advice, resetButton, menu];
    }

    private const float RowY = Metrics.ButtonRowY;
    private const float RoundSize = Metrics.RoundButton;
    private const float UndoX = -405;
    private const float AdviceX = -135;
    private const float ResetX = 135;
    private const float MenuX = 405;

    /// <summary>A round button with its icon and a caption under it, on the bottom row of the game screen.</summary>
    private static Button RoundButton(Scene scene, Transform screen, string name, float x, string captionKey, Icon icon)
    {
        var go = UiKit.Rect(scene, name, screen, new Vector2(0.5f, 0), new Vector2(x, RowY), new Vector2(RoundSize, RoundSize));
        var img = UiKit.Panel(go, Palette.Card, RoundSize / 2);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        Dress(scene, button, img, captionKey, icon);
        return button;
    }

    private enum Icon
    {
        Undo,
        Advice,
        Reset,
        Menu,
    }


    private static void Dress(Scene scene, Button button, Image img, string captionKey, Icon icon)
    {
        var go = button.GameObject;
        img.OutlineWidth = 6;
        img.OutlineColor = Palette.Accent;
        var holder = UiKit.Rect(scene, "Icon", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        switch (icon)
        {
            case Icon.Undo:
                // A left arrow: a shaft and a head of two bars.
                Bar(scene, holder.Transform, new Vector2(8, 0), new Vector2(62, 14), 0);
                Bar(scene, holder.Transform, new Vector2(-18, 14), new Vector2(42, 14), 45);
                Bar(scene, holder.Transform, new Vector2(-18, -14), new Vector2(42, 14), -45);
                break;
            case Icon.Advice:
                // The selector raised over a square: a red disc with a question mark.
                var disc = UiKit.Rect(scene, "Disc", holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
                UiKit.Panel(disc, Palette.AdviceRed, 42).RaycastTarget = false;
                UiKit.ChildLabel(scene, disc.Transform, "?", 60, Palette.OnButton, bold: true);
                break;
            case Icon.Reset:
                // A new game: the four starting stones.
                for (int i = 0; i < 4; i++)
                {
                    bool white = i is 0 or 3;
                    var s = UiKit.Rect(scene, "Stone" + i.ToString(CultureInfo.InvariantCulture), holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? -21 : 21, i / 2 == 0 ? 21 : -21), new Vector2(40, 40));
                    var si = UiKit.Panel(s, white ? Palette.StoneWhite : Palette.StoneBlack, 20);
                    si.OutlineWidth = 3;
                    si.OutlineColor = Palette.DarkRim;
                    si.RaycastTarget = false;
                }
                break;
            case Icon.Menu:
                for (int i = 0; i < 3; i++) Bar(scene, holder.Transform, new Vector2(0, 24 - i * 24), new Vector2(66, 13), 0);
                break;
        }
        var caption = UiKit.Rect(scene, "Caption", go.Transform, new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(260, 50));
        Keyed(UiKit.Label(caption, "", Metrics.CaptionFont, Palette.LightInk), captionKey);
    }

    private static void Bar(Scene scene, Transform parent, Vector2 at, Vector2 size, float degrees, Color? color = null)
    {
        var bar = UiKit.Rect(scene, "Bar", parent, new Vector2(0.5f, 0.5f), at, size);
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        UiKit.Panel(bar, color ?? Palette.Ink, size.Y / 2).RaycastTarget = false;
    }
}
