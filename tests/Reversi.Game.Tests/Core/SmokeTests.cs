namespace Reversi.Game.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void AGameAgainstHardRunsToItsEnd()
    {
        var b = new BoardHost();
        b.AI.difficulty = DifficultyAI.Hard;
        b.AI.delay = 0.1f;
        b.Board.GameStart();
        for (int i = 0; i < 4000 && b.Board.isPlaying; i++)
        {
            b.Host.Step();
            if (b.Board.isPlaying && b.Markers.Count > 0 && b.Host.Scene.Coroutines.RunningCount == 0)
                b.Tap(b.Markers[0].coordinate.x, b.Markers[0].coordinate.y);
        }
        Assert.True(!b.Board.isPlaying, string.Join("\n", b.Log.Messages.TakeLast(30)) + "\nmarkers " + b.Markers.Count + " co " + b.Host.Scene.Coroutines.RunningCount + " hit " + b.Host.Scene.Events.LastPressTarget);
        Assert.Contains(b.Log.Messages, m => m.StartsWith("GAME OVER! "));
    }
}
