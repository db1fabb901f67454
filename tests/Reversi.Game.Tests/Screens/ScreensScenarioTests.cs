using Reversi.Engine;

namespace Reversi.Tests.Screens;

/// <summary>The whole scene, driven like a player: the menu, the slides and the labels.</summary>
public class ScreensScenarioTests
{
    private static HeadlessHost Start(string language = "en", Action<Scene>? before = null)
    {
        var host = new HeadlessHost(s =>
        {
            s.Platform.SystemLanguage = language;
            before?.Invoke(s);
            GameScene.Build(s);
        });
        host.Step();
        return host;
    }

    private static UIScreenController Controller(HeadlessHost host) => host.Get<UIScreenController>("UIScreenController");

    private static float X(HeadlessHost host, string screen) => host.Object(screen).RectTransform!.AnchoredPosition.X;

    private static float WorldX(HeadlessHost host) => host.Object(ScreensScene.WorldName).Transform.Position.X;

    [Fact]
    public void StartsOnTheMenuWithTheOtherScreensAndTheBoardOutOfView()
    {
        using var host = Start();
        var c = Controller(host);
        float w = host.Object("GameScreen").RectTransform!.RectWidth;
        Assert.Equal("main", c.CurrentScreenId);
        Assert.False(c.isAnimating);
        Assert.Equal(0f, X(host, "MainScreen"));
        Assert.Equal(-2 * w, X(host, "SectionsScreen"));
        Assert.Equal(-2 * w, X(host, "GameScreen"));
        Assert.Equal(-Utilities.WorldWidth(host.Scene), WorldX(host), 4);
        Assert.Equal("AI(normal)", c.TopLabel!.Value);
        Assert.Equal("You & Gorvanel", c.BottomLabel!.Value);
        Assert.True(c.BottomRobot!.ActiveSelf);
        // The board stays where it was built, inside the holder that slides.
        Assert.Same(host.Object(ScreensScene.WorldName).Transform, host.Object("PF_Chessboard").Transform.Parent);
        Assert.Same(host.Object(ScreensScene.WorldName).Transform, host.Object("TopStone").Transform.Parent);
    }

    [Fact]
    public void ALevelButtonSlidesToTheGameAndStartsAGameAtItsLevel()
    {
        using var host = Start();
        var c = Controller(host);
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.levelActivated[2] = true;
        board.UpdateButtons();
        // The player moves first: advice is dimmed while the computer thinks.
        host.Get<PlayerPreferences>("PlayerPreferences").SetColour(PlayerColour.Black);
        float w = host.Object("GameScreen").RectTransform!.RectWidth;
        var analytics = (MemoryAnalytics)host.Scene.Services.Analytics;

        host.Click("AI_hard");
        Assert.True(c.isAnimating);
        Assert.Equal("game", c.CurrentScreenId);
        Assert.Equal(DifficultyAI.Hard, c.othelloAI!.difficulty);
        Assert.True(board.isPlaying);
        Assert.Contains("UIScreenButton Proceed. To:game", analytics.Events);
        Assert.Contains("GameStart  level:Hard", analytics.Events);
        Assert.Equal("AI(hard)", c.TopLabel!.Value);
        Assert.Equal("You & Gorvanel", c.BottomLabel!.Value);
        Assert.Same(host.Get<Button>("AdviceButton"), c.adviseButton);
        Assert.True(c.adviseButton!.Interactable);
        Assert.True(c.BottomRobot!.ActiveSelf);

        // Mid-slide: the new screen comes from the right, the old one leaves to the left, eased out.
        host.StepFrames(3);
        float gameX = X(host, "GameScreen"), mainX = X(host, "MainScreen");
        Assert.InRange(gameX, 0.01f, w);
        Assert.InRange(mainX, -2 * w, -0.01f);
        Assert.Equal(gameX / w, (mainX + 2 * w) / (2 * w), 2);
        Assert.Equal(gameX / w, WorldX(host) / Utilities.WorldWidth(host.Scene), 2);

        // A second tap on the way does nothing at all.
        int events = analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal));
        c.Show("main", difficulty: DifficultyAI.Sensei);
        Assert.Equal("game", c.CurrentScreenId);
        Assert.Equal("AI(hard)", c.TopLabel.Value);

        host.StepSeconds(c.animationSpeed / 1000f + 0.05f);
        Assert.False(c.isAnimating);
        Assert.Equal(0f, X(host, "GameScreen"));
        Assert.Equal(-2 * w, X(host, "MainScreen"));
        Assert.Equal(0f, WorldX(host), 5);
        Assert.Equal(events, analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal)));
        Assert.True(board.isPlaying);
    }

    [Theory]
    [InlineData(DifficultyAI.Sensei, "en", "Gorvanel", "You")]
    [InlineData(DifficultyAI.Master, "en", "Gorvanel (Master)", "You")]
    [InlineData(DifficultyAI.Master, "ja", "ゴルヴァネル（達人）", "あなた")]
    public void TheTeachersLevelsShowHisNameAndHideTheLowerFigure(DifficultyAI level, string language, string top, string bottom)
    {
        using var host = Start(language);
        var c = Controller(host);
        c.Show("game", difficulty: level);
        Assert.Equal(top, c.TopLabel!.Value);
        Assert.Equal(bottom, c.BottomLabel!.Value);
        Assert.False(c.BottomRobot!.ActiveSelf);
        Assert.True(c.TopRobot!.ActiveSelf);
        Assert.Same(host.Get<Button>("AdviceButton"), c.adviseButton);
        // He does not advise against himself.
        Assert.False(c.adviseButton!.Interactable);
        // The teacher is the opponent now: the upper figure wears his cap.
        host.Step();
        Assert.True(c.TopRobot.Transform.Find("Teacher")!.GameObject.ActiveSelf);
        Assert.False(c.TopRobot.Transform.Find("Robot")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMasterCardIsLockedUntilSenseiIsBeatenAndThenStartsAGameAtMaster()
    {
        using var host = Start();
        var c = Controller(host);
        var board = host.Get<Chessboard>("PF_Chessboard");
        var card = host.Get<Button>("AI_master");
        Assert.Same(card, board.AI_master);
        Assert.False(card.Interactable);
        host.Click("AI_master");
        host.StepSeconds(1);
        Assert.Equal("main", c.CurrentScreenId);

        // What a win against Sensei without advice does at the game's end.
        board.masterActivated = true;
        board.UpdateButtons();
        host.Step();
        Assert.True(card.Interactable);
        Assert.Contains(card.GameObject.GetComponentsInChildren<Text>(true), t => t.Value == "Master Gorvanel" && t.GameObject.ActiveInHierarchy);
        // The player takes White: Master opens, and the thinking dots show while it searches.
        board.chessAI!.playerColor = ChessColor.White;
        host.Click("AI_master");
        Assert.Equal("game", c.CurrentScreenId);
        Assert.Equal(DifficultyAI.Master, board.chessAI.difficulty);
        Assert.True(board.isPlaying);
        Assert.True(board.chessAI.IsThinking);
        host.Step();
        var sign = host.Scene.FindObjectOfType<ThinkingSign>()!;
        Assert.True(sign.IsThinking);
        Assert.Equal(1f, sign.group!.Alpha);
        // Cleared, as leaving the game does: nothing keeps thinking after the test.
        board.GameClear();
        Assert.False(board.chessAI.IsThinking);
    }

    [Fact]
    public void MastersEngineIsMadeForAGameAgainstItAndFreedBackOnTheMenu()
    {
        using var host = Start(before: s => File.WriteAllText(s.Platform.PersistentDataPath + "/save_data.txt", "1 1 1 1 0 0 0 1 "));
        var board = host.Get<Chessboard>("PF_Chessboard");
        var teacher = TeacherService.For(host.Scene);
        Assert.True(board.IsLevelOpen(DifficultyAI.Master));
        // Master open on the menu costs nothing: the engine is not made ahead.
        host.StepSeconds(1);
        Assert.Equal(0, teacher.ReadyEngines);

        board.chessAI!.playerColor = ChessColor.White;
        board.chessAI.masterBudget = 0.05f;
        host.Click("AI_master");
        host.StepSeconds(1.5f);
        // Master (Black) has moved and its engine is back for the next move.
        var limit = DateTime.UtcNow.AddMinutes(2);
        while ((board.record.Moves.Count == 0 || board.chessAI.IsThinking || teacher.ReadyEngines == 0) && DateTime.UtcNow < limit)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(teacher.ReadyEngines > 0);

        // A quick answer can come while the game screen still slides in: the click waits until the button stands still.
        while (Controller(host).isAnimating) host.Step();
        host.Click("MenuButton");
        host.StepSeconds(0.5f);
        host.Click("BackToMenuOKButton");
        host.StepSeconds(1.5f);
        Assert.Equal("main", Controller(host).CurrentScreenId);
        Assert.Equal(0, teacher.ReadyEngines);
    }

    [Fact]
    public void JapaneseIsChosenFromTheSystemAndLabelsFollowAtTheNextShow()
    {
        using var host = Start("ja");
        var c = Controller(host);
        var dropdown = host.Get<Dropdown>("LanguageDropdown");
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(1, c.selectedLocaleIndex);
        Assert.Equal("ja", host.Scene.Services.Localization.SelectedLocale.Code);
        var lines = host.Log.Messages.ToList();
        int sys = lines.IndexOf("system language:Japanese");
        Assert.True(sys >= 0);
        Assert.Equal(sys + 1, lines.IndexOf("selected locale index:1"));
        Assert.Equal("リバーシ", host.Get<Text>("Title").Value);

        host.Click("AI_easy");
        Assert.Equal("初級AI", c.TopLabel!.Value);
        Assert.Equal("あなた&ゴルヴァネル", c.BottomLabel!.Value);
    }

    [Fact]
    public void ChoosingJapaneseSwitchesFixedTextsAtOnceAndThePlayerLabelsAtTheNextShow()
    {
        using var host = Start("fr");
        var c = Controller(host);
        Assert.Contains("system language:French", host.Log.Messages);
        Assert.Equal(0, c.selectedLocaleIndex);
        host.Click("AI_easy");
        host.StepSeconds(1);
        Assert.Equal("AI(easy)", c.TopLabel!.Value);

        host.Get<Dropdown>("LanguageDropdown").Choose(1);
        Assert.Equal("リバーシ", host.Get<Text>("Title").Value);
        Assert.Equal("遊び方", host.Object("SectionsScreen").Transform.Find("Column/Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("戻る", host.Object("BackButton").GetComponentInChildren<Text>(true)!.Value);
        Assert.Equal("AI(easy)", c.TopLabel.Value);
        Assert.Equal(1, c.selectedLocaleIndex);

        c.Show("main");
        host.StepSeconds(1);
        Assert.Equal("中級AI", c.TopLabel.Value);
    }

    [Fact]
    public void ThePlayerLabelsFollowTheSettingsInForce()
    {
        var host = Start();
        var c = Controller(host);
        var menu = host.Get<UI_Menu>("UI_Menu");
        host.Get<Chessboard>("PF_Chessboard").levelActivated[(int)DifficultyAI.Hard] = true;
        host.Click("AI_easy");
        host.StepSeconds(1);
        Assert.Equal(("AI(easy)", "You & Gorvanel"), (c.TopLabel!.Value, c.BottomLabel!.Value));
        menu.RefreshLevels();

        // A level chosen in the settings panel is named at once.
        menu.dropdownDifficulty!.Choose((int)DifficultyAI.Hard);
        host.Step();
        Assert.Equal(("AI(hard)", "You & Gorvanel"), (c.TopLabel.Value, c.BottomLabel.Value));

        // With the opponent off, the two labels name the two people by the colour beside them.
        menu.toggleEnableAI!.IsOn = false;
        host.Step();
        bool topIsBlack = c.othelloAI!.chessColor == ChessColor.Black;
        var (black, white) = ("Black player", "White player");
        Assert.Equal(topIsBlack ? (black, white) : (white, black), (c.TopLabel.Value, c.BottomLabel.Value));

        host.Get<Dropdown>("LanguageDropdown").Choose(1);
        host.Step();
        (black, white) = ("黒のプレイヤー", "白のプレイヤー");
        Assert.Equal(topIsBlack ? (black, white) : (white, black), (c.TopLabel.Value, c.BottomLabel.Value));

        // And back to the computer at the level in force.
        menu.toggleEnableAI.IsOn = true;
        host.Step();
        Assert.Equal(("上級AI", "あなた&ゴルヴァネル"), (c.TopLabel.Value, c.BottomLabel.Value));
    }

    [Fact]
    public void DotsOverTheOpponentsLabelLightInTurnWhileTheComputerIsToMoveOnly()
    {
        var host = Start();
        var ai = host.Get<ChessAI>("ChessAI");
        var sign = host.Get<ThinkingSign>("ThinkingDots");
        // Black opens: the computer, with the player on White, thinks first.
        host.Get<UI_Menu>("UI_Menu").dropdownColour!.Choose((int)PlayerColour.White);
        ai.delay = 1f;
        Assert.Equal(0f, sign.group!.Alpha);

        host.Click("AI_easy");
        host.StepSeconds(0.1f);
        Assert.Equal(1f, sign.group.Alpha);
        int Lit() => Assert.Single(Enumerable.Range(0, 3), i => sign.dots[i].Color.A == 1f);
        int first = Lit();
        // A window at rest still wakes for the next dot.
        Assert.InRange(sign.NextWake - host.Scene.Time.TimeAsDouble, 0.001, sign.step);
        host.StepSeconds(sign.step);
        Assert.NotEqual(first, Lit());

        host.StepSeconds(1f);
        Assert.Equal(ChessColor.White, host.Get<Chessboard>("PF_Chessboard").SelectorPiece!.chessColor);
        Assert.Equal(0f, sign.group.Alpha);
        Assert.Equal(double.PositiveInfinity, sign.NextWake);
    }

    [Fact]
    public void JapanesePlayersReadThePassesTheWinnerAndTheSettingsListsInJapanese()
    {
        var host = Start("ja");
        var hud = host.Get<UI_Game>("UI_Game");
        var menu = host.Get<UI_Menu>("UI_Menu");
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.Click("AI_easy");
        host.StepSeconds(1);

        hud.ShowSkip(ChessColor.Black);
        Assert.Equal("黒はパス", hud.textInfo!.Value);
        hud.ShowSkip(ChessColor.White);
        Assert.Equal("白はパス", hud.textInfo.Value);
        Assert.Equal("黒の勝ち", Winner(hud, board, "B"));
        Assert.Equal("白の勝ち", Winner(hud, board, "W"));
        Assert.Equal("引き分け", Winner(hud, board, ""));
        Assert.Equal("黒", menu.dropdownFirstHand!.Options[(int)ChessColor.Black]);
        Assert.Equal("初級", menu.dropdownDifficulty!.Options[(int)DifficultyAI.Easy]);

        // The English forms are the fixed ones, and a change of language switches the shown line and the lists.
        hud.ShowSkip(ChessColor.Black);
        host.Get<Dropdown>("LanguageDropdown").Choose(0);
        Assert.Equal("Black Skip", hud.textInfo.Value);
        Assert.Equal("White Win", Winner(hud, board, "W"));
        Assert.Equal("Draw", Winner(hud, board, ""));
        Assert.Equal(Enum.GetNames<ChessColor>(), menu.dropdownFirstHand.Options);
        Assert.Equal(Enum.GetNames<DifficultyAI>(), menu.dropdownDifficulty.Options);
        Assert.Equal(((DifficultyAI)menu.dropdownDifficulty.Value).ToString(), menu.dropdownDifficulty.CaptionText!.Value);
    }

    /// <summary>The winner's line for a board of one stone of that colour (none for a draw).</summary>
    private static string Winner(UI_Game hud, Chessboard board, string stone)
    {
        var rows = Enumerable.Repeat("........", 8).ToArray();
        if (stone != "") rows[0] = stone + ".......";
        BoardPosition.Load(board, BoardPosition.Parse(rows), ChessColor.Black);
        hud.ShowWinner();
        return hud.textInfo!.Value;
    }

    [Fact]
    public void ALevelButtonThatNeedsAnAdOpensTheLevelAdPopupInstead()
    {
        using var host = Start();
        var c = Controller(host);
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.countGame = board.gameTH;
        board.UpdateButtons();
        Assert.True(host.Object("AI_easy").Transform.GetChild(1).GameObject.ActiveSelf);
        var popup = board.adsForGamePopup;
        var analytics = (MemoryAnalytics)host.Scene.Services.Analytics;
        host.Log.Clear();

        host.Click("AI_easy");
        Assert.Contains("UIScreenButton Proceed. To:game", analytics.Events);
        Assert.Equal("main", c.CurrentScreenId);
        Assert.False(c.isAnimating);
        Assert.False(board.isPlaying);
        Assert.Equal(0f, X(host, "MainScreen"));
        Assert.Contains(host.Scene.Audio.Played, p => p.Clip == host.Get<Sound>("SoundObject").clickSound11);
        Assert.NotNull(popup);
        Assert.Contains("AdsForGamePopup.Show. Difficulty:Easy", host.Log.Messages);
        Assert.True(popup.GameObject.ActiveSelf);
    }

    // Ads that never load must not keep a player whose free games are used up on the menu.
    [Fact]
    public void WithAdsThatNeverLoadALevelButtonStillStartsItsGameAfterTheAgreement()
    {
        var host = Start(before: s =>
        {
            s.Services.Ads = new HouseAdService(s, new ServiceSettings { AdFailToLoad = true, AdLoadSeconds = 0.1f });
            File.WriteAllText(s.Platform.PersistentDataPath + "/save_data.txt", "1 0 0 0 0 3 0");
        });
        var c = Controller(host);
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.StepSeconds(1);
        host.Click("AI_easy");
        host.StepSeconds(0.5f);
        Assert.False(board.isPlaying);
        host.Click("GameAdAgreeButton");
        host.StepSeconds(2);
        Assert.Equal("game", c.CurrentScreenId);
        Assert.True(board.isPlaying);
        Assert.Equal(DifficultyAI.Easy, board.chessAI!.difficulty);
        Assert.Equal(1, board.countGame);
    }

    [Fact]
    public void HowToPlayIsReachedFromTheMenuAndLeftBackward()
    {
        using var host = Start();
        var c = Controller(host);
        float w = host.Object("SectionsScreen").RectTransform!.RectWidth;
        c.Show("game", difficulty: DifficultyAI.Hard, animate: false);
        c.Show("main", back: true, difficulty: DifficultyAI.NotSet, animate: false);
        Assert.Equal(2 * w, X(host, "GameScreen"));
        Assert.Equal(Utilities.WorldWidth(host.Scene), WorldX(host), 4);

        host.Click("HowToPlayButton");
        host.StepSeconds(1);
        Assert.Equal("sections", c.CurrentScreenId);
        Assert.Equal(0f, X(host, "SectionsScreen"));
        Assert.Equal("AI(hard)", c.TopLabel!.Value);

        host.Click("ControlsTab");
        Assert.True(host.Object("ControlsPanel").ActiveSelf);
        Assert.False(host.Object("RulesPanel").ActiveSelf);

        // The open tab stays open when clicked again: one tab is always marked, and only its page shows.
        string[] tabs = ["RulesTab", "ControlsTab", "GamepadTab"];
        void OnlyOpen(string tab)
        {
            foreach (var t in tabs)
            {
                bool open = t == tab;
                Assert.Equal(open, host.Get<Toggle>(t).IsOn);
                Assert.Equal(open, host.Object(t).Transform.Find("Pill")!.GameObject.ActiveSelf);
                Assert.Equal(open, host.Object(t.Replace("Tab", "Panel", StringComparison.Ordinal)).ActiveSelf);
                if (open) Assert.Equal(Palette.OnButton, host.Object(t).GetComponentInChildren<Text>()!.Color);
            }
        }
        foreach (var tab in new[] { "ControlsTab", "GamepadTab", "GamepadTab", "RulesTab", "ControlsTab", "RulesTab" })
        {
            host.Click(tab);
            host.Step();
            OnlyOpen(tab);
        }
        // Left and right (the pad's shoulders too) walk the tabs and stop at the ends.
        foreach (var (key, tab) in new[] { (Key.RightArrow, "ControlsTab"), (Key.RightArrow, "GamepadTab"), (Key.RightArrow, "GamepadTab"), (Key.LeftArrow, "ControlsTab"), (Key.LeftArrow, "RulesTab") })
        {
            host.TapKey(key);
            host.Step();
            OnlyOpen(tab);
        }

        host.Click("BackButton");
        host.Step();
        float mainX = X(host, "MainScreen"), secX = X(host, "SectionsScreen");
        Assert.InRange(mainX, -w, -0.01f);
        Assert.InRange(secX, 0.01f, 2 * w);
        host.StepSeconds(1);
        Assert.Equal("main", c.CurrentScreenId);
        Assert.Equal(2 * w, X(host, "SectionsScreen"));
    }
}

public class StringsTests
{
    [Fact]
    public void EveryKeyHasBothLanguagesAndTheJapaneseIsJapanese()
    {
        foreach (var (key, (en, ja)) in Strings.Table)
        {
            Assert.False(string.IsNullOrWhiteSpace(en), key);
            Assert.Contains(ja, c => c > 0x3000);
        }
        var cps = Strings.Codepoints();
        Assert.Contains((int)'ゴ', cps);
        Assert.Contains((int)'&', cps);
        Assert.Equal(cps.Distinct().Count(), cps.Length);
    }

    [Fact]
    public void FixedTextsMadeElsewhereFollowTheLanguageByTheirEnglish()
    {
        Text fixedText = null!, dynamicText = null!, ownKey = null!;
        using var host = new HeadlessHost(s =>
        {
            var canvas = s.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            fixedText = UiKit.Label(s.CreateUIObject("Fixed", canvas.Transform), "Settings", 40, Color.White);
            dynamicText = UiKit.Label(s.CreateUIObject("Dynamic", canvas.Transform), "x 2", 40, Color.White);
            ownKey = UiKit.Label(s.CreateUIObject("Own", canvas.Transform), "", 40, Color.White);
            ownKey.LocalizationKey = "menu.howto";
            Strings.Install(s.Services.Localization);
            canvas.AddComponent<LocalizedTexts>();
        });
        host.Step();
        Assert.Equal("How to play", ownKey.Value);
        var loc = host.Scene.Services.Localization;
        loc.SelectedLocale = loc.AvailableLocales[1];
        Assert.Equal("設定", fixedText.Value);
        Assert.Equal("遊び方", ownKey.Value);
        Assert.Equal("x 2", dynamicText.Value);
        loc.SelectedLocale = loc.AvailableLocales[0];
        Assert.Equal("Settings", fixedText.Value);
    }
}

public class MenuKeysTests
{
    [Fact]
    public void KeysAndPadPickLevelsSwitchTabsAndGoBack()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var c = host.Get<UIScreenController>("UIScreenController");
        var board = host.Get<Chessboard>("PF_Chessboard");

        // Locked levels are skipped by the highlight and ignored by their digit.
        host.TapKey(Key.Digit3);
        Assert.Equal("main", c.CurrentScreenId);
        host.TapKey(Key.DownArrow);
        host.TapKey(Key.DownArrow);
        var nav = host.Object("MainScreen").GetComponent<MenuNavigation>()!;
        Assert.Equal(5, nav.focus);
        host.TapKey(Key.Enter);
        host.StepSeconds(1);
        Assert.Equal("sections", c.CurrentScreenId);
        Assert.Equal(-1, nav.focus);

        host.TapButton(GamepadButton.DpadRight);
        Assert.True(host.Object("ControlsPanel").ActiveSelf);
        host.TapKey(Key.LeftArrow);
        Assert.True(host.Object("RulesPanel").ActiveSelf);
        host.TapKey(Key.Escape);
        host.StepSeconds(1);
        Assert.Equal("main", c.CurrentScreenId);

        host.TapKey(Key.Digit1);
        Assert.Equal("game", c.CurrentScreenId);
        Assert.Equal(DifficultyAI.Easy, board.chessAI!.difficulty);
        Assert.True(board.isPlaying);
    }
}

public class RoundTripTests
{
    [Fact]
    public void FromTheMenuIntoAGameAndBackThroughTheMenuButton()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var c = host.Get<UIScreenController>("UIScreenController");
        Assert.Same(c, host.Get<BackToMenuPopup>("BackToMenuPopup").UIcontroller);
        float w = host.Object("MainScreen").RectTransform!.RectWidth;

        host.Click("AI_easy");
        host.StepSeconds(1);
        Assert.Equal("game", c.CurrentScreenId);

        host.Click("MenuButton");
        host.StepSeconds(1);
        host.Click("BackToMenuOKButton");
        host.Step();
        // Back: the menu comes in from the left, the game leaves to the right with the board.
        Assert.InRange(host.Object("MainScreen").RectTransform!.AnchoredPosition.X, -w, -0.01f);
        Assert.InRange(host.Object("GameScreen").RectTransform!.AnchoredPosition.X, 0.01f, 2 * w);
        host.StepSeconds(1);
        Assert.Equal("main", c.CurrentScreenId);
        Assert.Equal(Utilities.WorldWidth(host.Scene), host.Object(ScreensScene.WorldName).Transform.Position.X, 4);
        Assert.False(host.Get<Chessboard>("PF_Chessboard").isPlaying);
    }
}
