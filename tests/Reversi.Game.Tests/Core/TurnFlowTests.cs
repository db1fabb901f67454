using Reversi.Engine;
using static Reversi.Game.Tests.Core.BoardHost;
using System.Globalization;

namespace Reversi.Game.Tests.Core;

public class TurnFlowTests
{
    [Fact]
    public void AGameStartsWithFourStonesMarkersASaveAndFourSounds()
    {
        using var b = new BoardHost();
        var played = b.Host.Scene.Audio.Played;
        b.AI.enableAI = false;
        b.Board.GameStart();

        Assert.Equal(ChessColor.White, b.Board.chesses[3, 3]!.chessColor);
        Assert.Equal(ChessColor.White, b.Board.chesses[4, 4]!.chessColor);
        Assert.Equal(ChessColor.Black, b.Board.chesses[3, 4]!.chessColor);
        Assert.Equal(ChessColor.Black, b.Board.chesses[4, 3]!.chessColor);
        Assert.Equal(60, b.Board.availableCoordinates.Count);
        Assert.Empty(b.Board.histories);
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.Equal(1, b.Board.countGame);
        Assert.Equal("1 0 0 0 0 1 0 ", File.ReadAllText(b.SavePath));
        Assert.Equal(4, played.Count(p => p.Clip == b.Parts.Sound.clickSound12));
        Assert.Equal("GameStart  level:Normal", b.Analytics.Events[0]);
        Assert.Equal(new[] { C(3, 2), C(2, 3), C(5, 4), C(4, 5) }, b.Markers.Select(h => h.coordinate));
        Assert.All(b.Markers, h => Assert.Equal(new Color(0, 0, 0, 0.45f), h.material!.Color));
        Assert.Equal("x 2", b.Board.numBlack!.Value);
        Assert.Equal("x 2", b.Board.numWhite!.Value);
    }

    [Fact]
    public void ClickingMarkersPlaysMovesAndAHiddenMarkerTakesNoTap()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var stale = b.Marker(2, 3);
        b.Tap(3, 2);

        Assert.Equal(ChessColor.Black, b.Board.chesses[3, 3]!.chessColor);
        Assert.Equal(ChessColor.White, b.ToMove);
        Assert.Equal(C(3, 2), b.Board.histories.Peek().coordinate);
        Assert.Equal("FieldClicked. y:2 x:3 color:Black", b.Analytics.Events[^1]);
        Assert.Equal(new[] { C(2, 2), C(4, 2), C(2, 4) }, b.Markers.Select(h => h.coordinate));
        Assert.Equal("x 4", b.Board.numBlack!.Value);

        // The old marker is on its way out: its square is no longer tappable through it.
        int stones = b.Board.CountBlack() + b.Board.CountWhite();
        b.Host.ClickObject(stale.GameObject);
        Assert.Equal(stones, b.Board.CountBlack() + b.Board.CountWhite());
        b.Host.StepSeconds(0.5f);
        Assert.True(stale.GameObject.IsDestroyed);
    }

    [Fact]
    public void RefusedMovesChangeNothing()
    {
        using var b = new BoardHost();
        Assert.False(b.Board.SpawnChess(C(9, 9), ChessColor.Black, true));
        Assert.Equal("spawn chess. isPlaying is False", b.Log.Entries[^1].Message);

        b.StartHandGame();
        b.Log.Clear();
        foreach (var (c, line) in new[]
        {
            (C(8, 0), "spawn chess. the coordinate is not in the bound"),
            (C(-1, 3), "spawn chess. the coordinate is not in the bound"),
            (C(3, 3), "spawn chess. the coordinate is not placeable"),
            (C(0, 0), "spawn chess. the coordinate is not placeable"),
        })
        {
            Assert.False(b.Board.SpawnChess(c, ChessColor.Black, true));
            Assert.Equal((LogLevel.Info, line), b.Log.Entries[^1]);
        }
        Assert.Equal(4, b.Board.CountBlack() + b.Board.CountWhite());
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.Empty(b.Board.histories);
    }

    [Fact]
    public void APassShowsThenTheOtherSideMovesAndTheGameEndsWhenNeitherCan()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        // White has no move; Black has (2,0), after which nobody can move.
        b.Setup("""
            BW......
            ........
            ........
            ........
            ........
            ........
            ........
            .......B
            """, ChessColor.White);
        b.Log.Clear();
        b.Board.CheckTurn();
        Assert.Contains("White skip current round.", b.Log.Messages);
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.Equal(C(2, 0), Assert.Single(b.Markers).coordinate);

        b.Tap(2, 0);
        Assert.False(b.Board.isPlaying);
        Assert.Contains((LogLevel.Warning, "GAME OVER! Black wins."), b.Log.Entries);
        Assert.Contains("Black skip current round.", b.Log.Messages.SkipWhile(m => m != "White skip current round.").Skip(1));
        Assert.Null(b.Board.selector);
        Assert.True(b.Board.availableCoordinates.Count > 50);
    }

    [Fact]
    public void AFullBoardEndsTheGameAfterTheLastMoveAndTheResultSoundPrecedesTheStoneSound()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        b.AI.chessColor = ChessColor.White;
        // One square left: Black takes it and the board is full, 33 : 31.
        var rows = Enumerable.Range(0, 8).Select(y => new string(Enumerable.Range(0, 8).Select(x => y < 4 ? 'B' : 'W').ToArray())).ToArray();
        rows[0] = "." + rows[0][1..];
        rows[1] = "W" + rows[1][1..];
        rows[4] = "B" + rows[4][1..];
        b.Setup(string.Join("\n", rows), ChessColor.Black);
        var played = b.Host.Scene.Audio.Played;
        played.Clear();
        Assert.True(b.Board.SpawnChess(C(0, 0), ChessColor.Black, true));
        Assert.False(b.Board.isPlaying);
        Assert.Equal(new[] { b.Parts.Sound.clickSound1, b.Parts.Sound.clickSound12 }, played.Select(p => p.Clip));
        Assert.Equal(0.4f, played[0].Volume);
        Assert.Equal("GameEnd.Result:1 level:Normal", b.Analytics.Events[^1]);
        var lines = b.Log.Messages.ToList();
        Assert.Equal("NumWhite = " + b.Board.CountWhite().ToString(CultureInfo.InvariantCulture), lines[lines.LastIndexOf("NumBlack = " + b.Board.CountBlack().ToString(CultureInfo.InvariantCulture)) + 1]);
    }

    private static BoardHost EndOn(string rows, ChessColor aiColor, DifficultyAI level, int advice)
    {
        var b = new BoardHost();
        b.StartHandGame();
        b.AI.difficulty = level;
        b.AI.chessColor = aiColor;
        b.Board.numAdviceUsed = advice;
        b.Setup(rows, ChessColor.Black);
        b.Board.CheckTurn();
        return b;
    }

    private const string WhiteWins = """
        WWWW....
        ........
        ........
        ........
        ........
        ........
        ........
        .......B
        """;

    [Theory]
    [InlineData(ChessColor.Black, DifficultyAI.Hard, 0, 1, 3)]
    [InlineData(ChessColor.Black, DifficultyAI.Hard, 1, 1, -1)]
    [InlineData(ChessColor.Black, DifficultyAI.Easy, 0, 1, 1)]
    [InlineData(ChessColor.Black, DifficultyAI.Normal, 0, 1, 2)]
    [InlineData(ChessColor.Black, DifficultyAI.Sensei, 0, 1, 4)]
    [InlineData(ChessColor.Black, DifficultyAI.Sensei, 1, 1, -1)]
    [InlineData(ChessColor.Black, DifficultyAI.Master, 0, 1, -1)]
    [InlineData(ChessColor.White, DifficultyAI.Sensei, 0, -1, -1)]
    [InlineData(ChessColor.White, DifficultyAI.Hard, 0, -1, -1)]
    public void TheResultIsThePlayersAndOnlyAWinWithoutAdviceOpensTheNextLevel(ChessColor aiColor, DifficultyAI level, int advice, int result, int opened)
    {
        // opened: the index of the flag that opens, 4 for Master's own, -1 for none.
        using var b = EndOn(WhiteWins, aiColor, level, advice);
        Assert.False(b.Board.isPlaying);
        Assert.Contains((LogLevel.Warning, "GAME OVER! White wins."), b.Log.Entries);
        Assert.Equal(FormattableString.Invariant($"GameEnd.Result:{result} level:{level}"), b.Analytics.Events[^1]);
        var expected = new[] { true, false, false, false };
        if (opened is >= 0 and < 4) expected[opened] = true;
        Assert.Equal(expected, b.Board.levelActivated);
        Assert.Equal(opened == 4, b.Board.masterActivated);
        // Master's flag, when open, follows the seven fields.
        Assert.Equal(string.Join(" ", expected.Select(o => o ? "1" : "0")) + " 0 1 0 " + (opened == 4 ? "1 " : ""), File.ReadAllText(b.SavePath));
        Assert.Contains("GameoverPopup.show. Result:" + result.ToString(CultureInfo.InvariantCulture), b.Log.Messages);
        Assert.True(b.Board.gameOverPopup!.isShowing);
        var popup = b.Board.gameOverPopup;
        Assert.Equal(result == -1 ? popup.loseString : advice == 0 ? popup.winString : popup.winString_hint, popup.mainText!.Value);
    }

    [Fact]
    public void ADrawLogsDrawAndOpensNothing()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var rows = Enumerable.Range(0, 8).Select(y => y < 4 ? "BBBBBBBB" : "WWWWWWWW");
        b.Setup(string.Join("\n", rows), ChessColor.Black);
        b.Board.CheckTurn();
        Assert.Contains((LogLevel.Warning, "GAME OVER! Draw."), b.Log.Entries);
        Assert.Equal("GameEnd.Result:0 level:Normal", b.Analytics.Events[^1]);
        Assert.Equal(new[] { true, false, false, false }, b.Board.levelActivated);
        Assert.Equal(b.Board.gameOverPopup!.drawString, b.Board.gameOverPopup.mainText!.Value);
    }

    [Fact]
    public void LevelButtonsShowTheAdMarkerOnceTheFreeGamesAreUsedUp()
    {
        using var b = new BoardHost(extra: scene =>
        {
            var canvas = scene.FindIncludingInactive("Canvas")!.Transform;
            var board = scene.FindObjectOfType<Chessboard>(true)!;
            var buttons = new List<Button>();
            foreach (var name in new[] { "AI_easy", "AI_normal", "AI_hard", "AI_sensei" })
            {
                var go = UiKit.Rect(scene, name, canvas, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
                UiKit.Rect(scene, "Caption", go.Transform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
                UiKit.Rect(scene, "MovieIcon", go.Transform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One).SetActive(false);
                go.AddComponent<UIScreenButton>();
                buttons.Add(go.AddComponent<Button>());
            }
            (board.AI_easy, board.AI_normal, board.AI_hard, board.AI_sensei) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        });
        var all = new[] { b.Board.AI_easy!, b.Board.AI_normal!, b.Board.AI_hard!, b.Board.AI_sensei! };
        Assert.Equal(new[] { true, false, false, false }, all.Select(x => x.Interactable));
        b.Board.countGame = 1;
        b.StartHandGame();
        Assert.All(all, x => Assert.False(x.Transform.GetChild(1).GameObject.ActiveSelf));
        b.Board.GameStart();
        Assert.Equal(3, b.Board.countGame);
        Assert.All(all, x => Assert.True(x.Transform.GetChild(1).GameObject.ActiveSelf));
        Assert.All(all, x => Assert.True(x.GetComponent<UIScreenButton>()!.requireAds));

        // A win at Hard opens Sensei, usable after the closing button update.
        b.AI.difficulty = DifficultyAI.Hard;
        b.AI.chessColor = ChessColor.Black;
        b.Setup(WhiteWins, ChessColor.Black);
        b.Board.CheckTurn();
        Assert.True(b.Board.AI_sensei!.Interactable);
    }

    [Fact]
    public void TheOpponentMovesFirstWhenItHasTheFirstHand()
    {
        using var b = new BoardHost();
        b.Board.firstHand = ChessColor.White;
        b.AI.delay = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            b.Board.GameStart();
            if (b.AI.chessColor == ChessColor.White) break;
        }
        Assert.Equal(ChessColor.White, b.AI.chessColor);
        Assert.Empty(b.Markers);
        b.Host.StepSeconds(0.6f);
        Assert.Equal(5, b.Board.CountBlack() + b.Board.CountWhite());
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.NotEmpty(b.Markers);
    }

    [Fact]
    public void MarkersOfAClearedGameCannotPlayIntoTheNextOne()
    {
        using var b = new BoardHost(seed: 4);
        b.StartHandGame();
        var old = b.Marker(2, 3).GameObject;
        b.Board.GameClear();
        b.AI.enableAI = true;
        b.AI.delay = 1f;
        b.Board.firstHand = ChessColor.White;
        do b.Board.GameStart(); while (b.AI.chessColor != ChessColor.White);
        b.Host.Step();
        Assert.True(old.IsDestroyed);
        Assert.Empty(b.Markers);
        Assert.Equal(4, b.Board.CountBlack() + b.Board.CountWhite());
    }

    [Fact]
    public void PressesDuringTheOpponentsTurnOrOutsideAGameDoNothing()
    {
        using var b = new BoardHost();
        b.Host.TapKey(Key.H);
        b.Host.TapKey(Key.T);
        Assert.Empty(b.Board.hints);

        b.Board.firstHand = ChessColor.White;
        b.AI.delay = 1f;
        do b.Board.GameStart(); while (b.AI.chessColor != ChessColor.White);
        b.Board.showAdvice();
        foreach (var key in new[] { Key.H, Key.T, Key.Space })
        {
            b.Host.TapKey(key);
            Assert.Empty(b.Markers);
            Assert.Equal(4, b.Board.CountBlack() + b.Board.CountWhite());
        }
        int starts = b.Analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal));
        b.Host.KeyDown(Key.R);
        b.Host.StepSeconds(0.5f);
        Assert.Equal(starts, b.Analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal)));
    }

    [Fact]
    public void PlacePlaysTheSelectorsSquareOnlyOnceAdviceHasShownIt()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        var sel = b.Board.SelectorPiece!;
        sel.coordinate = C(3, 2);
        b.Host.TapKey(Key.Space);
        Assert.Equal(4, b.Board.CountBlack() + b.Board.CountWhite());

        // What advice does with a square: the selector is drawn and rises over it.
        b.Board.ShowSelector();
        sel.ChangeToExactCoordinate(C(3, 2), 0.025f);
        b.Host.StepSeconds(0.5f);
        b.Host.TapKey(Key.Enter);
        Assert.Equal(ChessColor.Black, b.Board.chesses[3, 2]!.chessColor);
        Assert.Equal(-0.02f, sel.positionZ);
        // Drawn, but now over an occupied square: refused.
        b.Log.Clear();
        b.Host.TapKey(Key.Space);
        Assert.Contains("spawn chess. the coordinate is not placeable", b.Log.Messages);
    }

    [Fact]
    public void RestartNeedsAOneSecondHoldAndWorksAfterTheGameEnded()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        b.Tap(3, 2);
        int starts = b.Analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal));
        b.Host.HoldKey(Key.R, 0.5f);
        Assert.Equal(starts, b.Analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal)));
        Assert.Single(b.Board.histories);

        b.Host.HoldKey(Key.R, 1.1f);
        Assert.Equal(starts + 1, b.Analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal)));
        Assert.Empty(b.Board.histories);

        b.Setup(WhiteWins, ChessColor.Black);
        b.Board.CheckTurn();
        Assert.False(b.Board.isPlaying);
        b.Host.HoldKey(Key.R, 1.1f);
        Assert.True(b.Board.isPlaying);
        Assert.Equal(starts + 2, b.Analytics.Events.Count(e => e.StartsWith("GameStart", StringComparison.Ordinal)));
    }

    [Fact]
    public void AGameAgainstHardPlayedByClicksRunsToItsEnd()
    {
        using var b = new BoardHost(seed: 8);
        b.AI.difficulty = DifficultyAI.Hard;
        b.AI.delay = 0.3f;
        b.Board.GameStart();
        var rng = new Random(2);
        int clicks = 0;
        for (int frame = 0; frame < 20000 && b.Board.isPlaying; frame++)
        {
            b.Host.Step();
            var markers = b.Markers.Where(h => !h.IsHiding).ToList();
            if (markers.Count == 0) continue;
            var m = markers[rng.Next(markers.Count)];
            b.Host.ClickObject(m.GameObject);
            clicks++;
        }
        Assert.False(b.Board.isPlaying);
        Assert.True(clicks >= 10);
        Assert.Single(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("GAME OVER! ", StringComparison.Ordinal));
        Assert.Equal(b.Board.histories.Count, 60 - b.Board.availableCoordinates.Count);
        Assert.True(b.Board.gameOverPopup!.isShowing);
        Assert.Equal(b.Board.CountBlack().ToString(CultureInfo.InvariantCulture), b.Board.gameOverPopup.blackNumberText!.Value);
        Assert.StartsWith("GameEnd.Result:", b.Analytics.Events[^1]);
    }
}
