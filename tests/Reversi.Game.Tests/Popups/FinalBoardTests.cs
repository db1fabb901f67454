using Reversi.Engine;

namespace Reversi.Game.Tests.Popups;

/// <summary>The result can be put aside to study the final board, brought back, and the end undone.</summary>
public class FinalBoardTests
{
    private static PopupWorld Ended(int moves = 4)
    {
        var w = new PopupWorld();
        w.StartHandGame();
        w.Play(moves);
        w.Board.GameEnd();
        w.Settle();
        Assert.True(w.Parts.GameOver.isShowing);
        return w;
    }

    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    [InlineData("outside")]
    public void The_result_goes_aside_and_comes_back_as_it_was(string how)
    {
        using var w = Ended();
        var popup = w.Parts.GameOver;
        string sentence = popup.mainText!.Value;
        switch (how)
        {
            case "close": w.Click("GameOverCloseButton"); break;
            case "escape": w.Host.TapKey(Key.Escape); w.Settle(); break;
            default: w.Host.TapScreen(new System.Numerics.Vector2(30, 30)); w.Settle(); break;
        }
        Assert.False(w.Active("GameOverPopup"));
        Assert.True(popup.isAside);
        Assert.True(w.Active("ResultButton"));
        Assert.False(w.Board.isPlaying);

        w.Click("ResultButton");
        Assert.True(popup.isShowing);
        Assert.False(w.Active("ResultButton"));
        Assert.Equal(sentence, popup.mainText.Value);
        Assert.True(w.Active("PlayAgainButton"));
        w.Host.TapKey(Key.Enter);
        w.Settle();
        Assert.True(w.Board.isPlaying);
        Assert.False(w.Active("ResultButton"));
    }

    [Fact]
    public void Undo_after_the_end_takes_back_two_moves_through_the_undo_meter_and_the_game_goes_on()
    {
        using var w = Ended(moves: 5);
        w.Click("GameOverCloseButton");
        int matta = w.Board.countMatta;
        w.Click("UndoButton");
        Assert.True(w.Board.isPlaying);
        Assert.Equal(3, w.Board.histories.Count);
        Assert.Equal(matta + 1, w.Board.countMatta);
        Assert.NotEmpty(w.Board.hints);
        Assert.NotNull(w.Board.SelectorPiece);
        Assert.False(w.Active("ResultButton"));

        // The game plays on to a new end, which opens the result again.
        w.Play(1);
        w.Board.GameEnd();
        w.Settle();
        Assert.True(w.Parts.GameOver.isShowing);
    }

    [Fact]
    public void Undo_after_the_end_once_the_free_undos_are_used_needs_the_ad_as_in_play()
    {
        using var w = Ended(moves: 6);
        w.Host.TapKey(Key.Escape);
        w.Settle();
        w.Parts.Matta.requireAd = true;
        w.Click("UndoButton");
        Assert.True(w.Parts.Matta.isShowing);
        Assert.False(w.Board.isPlaying);
        w.Host.TapKey(Key.Enter);
        w.Settle();
        w.WatchAdToTheEnd();
        Assert.True(w.Board.isPlaying);
        Assert.Equal(4, w.Board.histories.Count);
    }

    [Fact]
    public void Undo_right_after_the_end_against_the_computer_comes_back_to_the_players_turn()
    {
        using var w = new PopupWorld();
        w.Board.chessAI!.enableAI = true;
        w.Board.chessAI.delay = 0.1f;
        w.Board.GameStart();
        var me = w.Board.chessAI.chessColor.Opposite();
        for (int i = 0; i < 2000 && w.Board.isPlaying; i++)
        {
            if (w.Board.SelectorPiece is { } s && s.chessColor == me && w.Board.GetAllValidCoordinates(me) is { Count: > 0 } legal)
                w.Board.SpawnChess(legal[0], me, true);
            w.Host.Step();
        }
        Assert.False(w.Board.isPlaying);
        w.Settle();
        w.Click("GameOverCloseButton");
        w.Click("UndoButton");
        w.Host.StepSeconds(0.5f);
        Assert.True(w.Board.isPlaying);
        Assert.Equal(me, w.Board.SelectorPiece!.chessColor);
        Assert.NotEmpty(w.Board.hints);
    }
}
