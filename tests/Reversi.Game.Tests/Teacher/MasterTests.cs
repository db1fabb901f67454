using System.Diagnostics;
using Reversi.Engine;
using Reversi.Game.Tests.Core;

namespace Reversi.Game.Tests.Teacher;

/// <summary>Master in a game: its search on a worker thread, its answers placed as moves, and its cancelling.</summary>
public class MasterTests
{
    private static BoardHost AgainstMaster(float budget)
    {
        var b = new BoardHost(seed: 3);
        b.AI.difficulty = DifficultyAI.Master;
        b.AI.masterBudget = budget;
        b.AI.delay = 0.1f;
        // The player takes Black and moves first; Master answers as White.
        b.AI.playerColor = ChessColor.Black;
        b.Board.GameStart();
        b.Host.Step();
        return b;
    }

    /// <summary>Steps frames, as the window does, until <paramref name="done"/>; a search that never ends fails instead of hanging.</summary>
    private static void StepUntil(BoardHost b, Func<bool> done, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "Master never got there");
            Thread.Sleep(1);
            b.Host.Step();
        }
    }

    private static void PlayFirstMarker(BoardHost b)
    {
        var m = b.Markers.OrderBy(h => h.coordinate.x).ThenBy(h => h.coordinate.y).First();
        b.Tap(m.coordinate.x, m.coordinate.y);
    }

    [Fact]
    public void AWholeGameAgainstMasterGetsALegalMoveForEveryTurnWithinItsBudget()
    {
        using var b = AgainstMaster(budget: 0.05f);
        int taps = 0;
        // Depth 60 never finishes: only the budget brings each answer, so the game ending is the proof.
        StepUntil(b, () =>
        {
            if (b.Board.isPlaying && b.ToMove == ChessColor.Black && b.Markers.Count > 0)
            {
                PlayFirstMarker(b);
                taps++;
            }
            return !b.Board.isPlaying;
        }, seconds: 120);

        var messages = b.Log.Messages.ToList();
        var thoughts = messages.Where(m => m.StartsWith("Master: ", StringComparison.Ordinal)).ToList();
        int placed = messages.Count(m => m == "chessColor:White");
        Assert.True(taps > 10 && placed > 10, FormattableString.Invariant($"{taps} moves of the player, {placed} of Master"));
        Assert.Equal(placed, thoughts.Count);
        Assert.DoesNotContain("spawn chess. the coordinate is not placeable", messages);
        Assert.DoesNotContain(b.Log.Entries, e => e.Level == LogLevel.Warning && !e.Message.StartsWith("GAME OVER! ", StringComparison.Ordinal));
        // Deep enough to mean something, never the whole way: the budget ended every midgame search.
        Assert.All(thoughts.Where(t => t.StartsWith("Master: depth ", StringComparison.Ordinal)), t =>
            Assert.InRange(int.Parse(t.Split(' ', ',')[2], System.Globalization.CultureInfo.InvariantCulture), 1, 59));
        Assert.Contains(thoughts, t => t.StartsWith("Master: solved", StringComparison.Ordinal));
        Assert.Equal(64, b.Board.CountBlack() + b.Board.CountWhite() + b.Board.availableCoordinates.Count);
        Assert.True(b.Board.gameOverPopup!.isShowing);
    }

    public static TheoryData<string> Interruptions => new() { "undo", "restart", "leave" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void AnUndoARestartOrLeavingStopsTheSearchAtOnceAndItsAnswerNeverLands(string what)
    {
        using var b = AgainstMaster(budget: 0.05f);
        var service = TeacherService.For(b.Host.Scene);
        PlayFirstMarker(b);
        StepUntil(b, () => b.ToMove == ChessColor.Black && b.Markers.Count > 0);
        // Ten minutes for this move: only the cancel can end the search within the test.
        b.AI.masterBudget = 600;
        PlayFirstMarker(b);
        StepUntil(b, () => service.Busy == 1);
        Assert.True(b.AI.IsThinking);
        int answers = b.Log.Messages.Count(m => m == "chessColor:White");

        // A search that starts from here is quick again.
        b.AI.masterBudget = 0.05f;
        switch (what)
        {
            // The undo popup's way from Master's turn: the player's move and Master's reply before
            // it go back, and Master thinks again about the position before them.
            case "undo": b.Board.UndoSimple(); break;
            case "restart": b.Board.GameStart(); break;
            default: b.Board.GameClear(); break;
        }

        // The ten-minute search stops now: nothing is left thinking once the quick one (if any) is done.
        StepUntil(b, () => service.Busy == 0 && !b.AI.IsThinking, seconds: 30);
        b.Host.StepFrames(30);
        int replies = what == "undo" ? 1 : 0;
        Assert.Equal(answers + replies, b.Log.Messages.Count(m => m == "chessColor:White"));
        Assert.Equal(what switch { "undo" => 6, "restart" => 4, _ => 0 }, b.Board.CountBlack() + b.Board.CountWhite());
        if (what != "leave")
        {
            // The player is to move, with markers, and the game goes on.
            Assert.Equal(ChessColor.Black, b.ToMove);
            Assert.NotEmpty(b.Markers);
        }
    }
}
