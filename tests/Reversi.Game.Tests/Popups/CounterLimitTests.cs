using Reversi.Engine;

namespace Reversi.Game.Tests.Popups;

/// <summary>The saved counters stop at the largest value instead of wrapping to negatives.</summary>
public class CounterLimitTests
{
    private const string AtTheTop = "1 0 0 0 2147483647 2147483647 2147483647";

    [Fact]
    public void Counters_at_the_largest_value_stay_there_and_the_free_allowances_stay_used()
    {
        var w = new PopupWorld(before: s => File.WriteAllText(s.Platform.PersistentDataPath + "/save_data.txt", AtTheTop));
        Assert.Equal(int.MaxValue, w.Board.countGame);
        w.StartHandGame();
        w.Play(2);
        Assert.Equal(int.MaxValue, w.Board.countGame);
        w.Parts.Matta.OnClickButton();
        Assert.Equal(AtTheTop + " ", w.SaveLine);
        w.Parts.Hint.OnClickButton();
        // The undo's count went back to 0 at its threshold; the hint press saved its own at the top.
        Assert.Equal("1 0 0 0 2147483647 2147483647 0 ", w.SaveLine);
        // The free games are still used up: a restart asks for an ad.
        w.Parts.Reset.OnClickButton();
        Assert.True(w.Parts.Reset.requireAd);
    }
}
