using Reversi.Engine;
using static Reversi.Game.Tests.Core.BoardHost;

namespace Reversi.Game.Tests.Core;

public class CountdownTests
{
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    [Fact]
    public void TheCountdownTicksTurnsRedAndRunsOutWithoutAPopup()
    {
        using var b = new BoardHost(withCountdown: true);
        b.StartHandGame();
        var text = b.Board.textUI!;
        var seen = new List<(string, Color)>();
        for (int i = 0; i < 60 * 10; i++)
        {
            if (seen.Count == 0 || seen[^1].Item1 != text.Value) seen.Add((text.Value, text.Color));
            b.Host.Step();
        }
        Assert.Equal(new[]
        {
            ("Black: 9s", White), ("Black: 8s", White), ("Black: 7s", White), ("Black: 6s", White), ("Black: 5s", White),
            ("Black: 4s", White), ("Black: 3s", Red), ("Black: 2s", Red), ("Black: 1s", Red), ("BLACK TIME OUT!!!", Red),
        }, seen);
        Assert.Empty(b.Markers);
        Assert.False(b.Board.isPlaying);
        Assert.Null(b.Board.selector);
        Assert.Contains((LogLevel.Warning, "GAME OVER! White wins."), b.Log.Entries);
        Assert.False(b.Board.gameOverPopup!.isShowing);
        Assert.DoesNotContain(b.Analytics.Events, e => e.StartsWith("GameEnd", StringComparison.Ordinal));
        Assert.Equal("1 0 0 0 0 1 0 ", File.ReadAllText(b.SavePath));
    }

    [Fact]
    public void PlacingAStoneStopsTheClockAndTheNextTurnStartsAfresh()
    {
        using var b = new BoardHost(withCountdown: true);
        b.StartHandGame();
        b.Host.StepSeconds(4.05f);
        Assert.Equal("Black: 5s", b.Board.textUI!.Value);
        Assert.True(b.Board.SpawnChess(C(3, 2), ChessColor.Black, true));
        Assert.Equal("White: 9s", b.Board.textUI.Value);
        Assert.Equal(White, b.Board.textUI.Color);
        b.Host.StepSeconds(8.5f);
        Assert.Equal("White: 1s", b.Board.textUI.Value);
        Assert.True(b.Board.SpawnChess(C(2, 2), ChessColor.White, true));
        b.Host.StepSeconds(3f);
        // The old clock is gone: Black's count is the only one running.
        Assert.Equal("Black: 6s", b.Board.textUI.Value);
        Assert.True(b.Board.isPlaying);
    }

    [Fact]
    public void AgainstTheOpponentTheWaitingLineShowsDuringItsTurn()
    {
        using var b = new BoardHost(withCountdown: true);
        b.AI.delay = 1f;
        b.Board.firstHand = ChessColor.Black;
        do b.Board.GameStart(); while (b.AI.chessColor != ChessColor.White);
        Assert.Equal("Black: 9s", b.Board.textUI!.Value);
        b.Board.SpawnChess(C(3, 2), ChessColor.Black, true);
        Assert.Equal("Waiting...", b.Board.textUI.Value);
        b.Host.StepSeconds(1.05f);
        Assert.Equal("Black: 9s", b.Board.textUI.Value);
    }

    [Fact]
    public void ANewGameOrAnUndoStopsTheOldClock()
    {
        using var b = new BoardHost(withCountdown: true);
        b.StartHandGame();
        b.Host.StepSeconds(6.05f);
        b.Board.GameStart();
        b.Host.StepSeconds(5f);
        Assert.True(b.Board.isPlaying);
        Assert.Equal("Black: 4s", b.Board.textUI!.Value);

        b.Board.SpawnChess(C(3, 2), ChessColor.Black, true);
        b.Host.StepSeconds(7.05f);
        // Undo by hand: the clock of White's turn stops; Black gets a fresh one.
        b.Host.TapKey(Key.T);
        Assert.Equal(ChessColor.Black, b.ToMove);
        Assert.StartsWith("Black: 9s", b.Board.textUI.Value);
        b.Host.StepSeconds(3f);
        Assert.True(b.Board.isPlaying);
        Assert.Equal("Black: 6s", b.Board.textUI.Value);
    }

    [Fact]
    public void AnUndoWithNothingToTakeBackKeepsTheClocksTime()
    {
        using var b = new BoardHost(withCountdown: true);
        b.StartHandGame();
        b.Host.StepSeconds(3.05f);
        Assert.Equal("Black: 6s", b.Board.textUI!.Value);
        b.Host.TapKey(Key.T);
        b.Host.StepSeconds(1f);
        Assert.Equal("Black: 5s", b.Board.textUI.Value);
        Assert.True(b.Board.isPlaying);
    }

    [Fact]
    public void WithoutTheWidgetNoCountdownStarts()
    {
        using var b = new BoardHost();
        b.StartHandGame();
        b.Host.StepSeconds(12f);
        Assert.True(b.Board.isPlaying);
        Assert.Null(b.Board.countdownCoroutine);
        Assert.Equal(4, b.Markers.Count);
    }
}
