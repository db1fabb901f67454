using Reversi.Engine;

namespace Reversi.Tests.Screens;

/// <summary>The game record in the whole scene: the list beside the board, Ctrl+C, and the offer to continue.</summary>
public class GameRecordScenarioTests
{
    private static HeadlessHost Start(Action<Scene>? before = null)
    {
        var host = new HeadlessHost(s =>
        {
            before?.Invoke(s);
            GameScene.Build(s);
        });
        host.Step();
        return host;
    }

    private static void CtrlC(HeadlessHost host)
    {
        host.KeyDown(Key.LeftCtrl);
        host.TapKey(Key.C);
        host.KeyUp(Key.LeftCtrl);
        host.Step();
    }

    [Fact]
    public void TheListFollowsTheGameAndCtrlCCopiesItAsOneLine()
    {
        using var host = Start();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.delay = 0.2f;
        host.Click("AI_easy");
        host.StepSeconds(1.5f);
        var m = board.hints[0].coordinate;
        host.ClickObject(board.hints[0].GameObject);
        host.StepSeconds(0.5f);
        Assert.True(board.record.Moves.Count >= 2);
        var list = host.Object("MoveList").GetComponent<Text>()!;
        Assert.Equal(board.record.ToNumberedText(), list.Value);
        Assert.Contains(GameRecord.Square(m), list.Value, StringComparison.Ordinal);

        CtrlC(host);
        Assert.Equal(board.record.ToLine(), host.Scene.Platform.Clipboard.GetText());
        Assert.Equal("Game copied to the clipboard", list.Value);
        host.StepSeconds(2);
        Assert.Equal(board.record.ToNumberedText(), list.Value);

        // C alone copies nothing, nor does Ctrl+C under a question.
        host.Scene.Platform.Clipboard.SetText("");
        host.TapKey(Key.C);
        host.Click("MenuButton");
        host.StepSeconds(0.5f);
        CtrlC(host);
        Assert.Equal("", host.Scene.Platform.Clipboard.GetText());
    }

    private const string Unfinished = "level=Easy computer=White first=Black advice=0 moves=f5f6e6";

    [Fact]
    public void AnUnfinishedGameIsOfferedOnTheMenuAndContinued()
    {
        using var host = Start(s => File.WriteAllText(s.Platform.PersistentDataPath + "/current.txt", Unfinished));
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.StepSeconds(0.5f);
        Assert.True(host.Object("ContinuePopup").ActiveSelf);
        // The menu's buttons wait under the question.
        host.Click("AI_easy");
        Assert.False(board.isPlaying);
        host.Click("ContinueButton");
        Assert.Equal("game", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        Assert.Equal("f5f6e6", board.record.ToLine());
        Assert.Equal(DifficultyAI.Easy, board.chessAI!.difficulty);
        Assert.Equal(ChessColor.White, board.chessAI.chessColor);
        Assert.Equal(0, board.countGame);
        // White (the computer) is to move and answers.
        host.StepSeconds(2);
        Assert.Equal(4, board.record.Moves.Count);
        Assert.Equal(ChessColor.Black, board.SelectorPiece!.chessColor);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("N")]
    [InlineData("arrows")]
    public void ANewGameInsteadForgetsTheUnfinishedOne(string how)
    {
        string? path = null;
        using var host = Start(s =>
        {
            path = s.Platform.PersistentDataPath + "/current.txt";
            File.WriteAllText(path, Unfinished);
        });
        host.StepSeconds(0.5f);
        // The button shows its key, as the Result button does.
        Assert.Equal("New game (N)", host.Object("ContinueNewGameButton").GetComponentInChildren<Text>()!.Value);
        switch (how)
        {
            case "N":
                host.TapKey(Key.N);
                break;
            case "arrows":
                // The first arrow rings Continue, the way on; the next goes left to New game.
                host.TapKey(Key.LeftArrow);
                host.TapKey(Key.LeftArrow);
                host.TapKey(Key.Enter);
                break;
            default:
                host.Click("ContinueNewGameButton");
                break;
        }
        host.StepSeconds(0.5f);
        Assert.False(host.Object("ContinuePopup").ActiveSelf);
        Assert.False(File.Exists(path));
        Assert.Equal("main", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
    }

    [Fact]
    public void EscapeOnTheOfferIsNotNowAndTheGameIsOfferedAgainAtTheNextStart()
    {
        var data = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "current.txt");
        File.WriteAllText(path, Unfinished);
        HeadlessHost Open()
        {
            var host = new HeadlessHost(GameScene.Build, dataDir: data);
            host.StepSeconds(0.5f);
            Assert.True(host.Object("ContinuePopup").ActiveSelf);
            return host;
        }
        // Both runs share the folder, which goes with the hosts.
        using var host = Open();
        host.TapKey(Key.Escape);
        host.StepSeconds(0.5f);
        Assert.False(host.Object("ContinuePopup").ActiveSelf);
        Assert.Equal(Unfinished, File.ReadAllText(path));
        Assert.Equal("main", host.Get<UIScreenController>("UIScreenController").CurrentScreenId);
        Assert.False(host.Scene.Platform.QuitRequested);

        using var again = Open();
        again.Click("ContinueButton");
        Assert.Equal("f5f6e6", again.Get<Chessboard>("PF_Chessboard").record.ToLine());
    }

    [Fact]
    public void AContinuedGameOfTwoPlayersTurnsTheComputerSwitchOffAndTheNextGameFollowsTheSwitch()
    {
        using var host = Start(s => File.WriteAllText(s.Platform.PersistentDataPath + "/current.txt", "level=Easy computer=none first=Black advice=0 moves=d3c5"));
        var board = host.Get<Chessboard>("PF_Chessboard");
        var toggle = host.Get<Toggle>("ToggleEnableAI");
        Assert.True(toggle.IsOn);
        host.StepSeconds(0.5f);
        host.Click("ContinueButton");
        host.StepSeconds(1);
        Assert.False(board.chessAI!.enableAI);
        Assert.False(toggle.IsOn);

        // The player switches the computer on, goes back to the menu and starts a game: the computer plays in it.
        toggle.IsOn = true;
        host.Click("MenuButton");
        host.StepSeconds(0.5f);
        host.Click("BackToMenuOKButton");
        host.StepSeconds(1.5f);
        host.Click("AI_easy");
        host.StepSeconds(1.5f);
        Assert.True(board.isPlaying);
        Assert.True(board.chessAI.enableAI);
        Assert.DoesNotContain("computer=none", board.CurrentGameLine(), StringComparison.Ordinal);
    }
}
