using System.Collections;
using System.Globalization;
using Reversi.Engine;

namespace Reversi;

// The optional time limit of a move played by hand.
public sealed partial class Chessboard
{
    public IEnumerator Countdown()
    {
        var c = SelectorPiece?.chessColor ?? firstHand;
        timeWhite = countdownTime;
        timeBlack = countdownTime;
        if (textUI is not null) textUI.Color = new Color(1, 1, 1, 1);
        while (true)
        {
            float left;
            if (c == ChessColor.Black) left = timeBlack -= 1;
            else left = timeWhite -= 1;
            if (textUI is not null)
            {
                textUI.Value = c.Name() + ": " + left.ToString(CultureInfo.InvariantCulture) + "s";
                if (left <= 3) textUI.Color = new Color(1, 0, 0, 1);
            }
            if (left <= 0)
            {
                TimeOut();
                yield break;
            }
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>
    /// Times the moves played by hand with <paramref name="seconds"/> a move, shown in
    /// <paramref name="line"/>, or not at all (null). A new limit starts with the next turn; a
    /// countdown switched off mid-turn stops, and the turn gets its markers instead.
    /// </summary>
    public void SetMoveCountdown(Text? line, float seconds)
    {
        if (seconds > 0) countdownTime = seconds;
        if (ReferenceEquals(textUI, line)) return;
        bool running = countdownCoroutine is not null;
        textUI = line;
        if (line is not null || !running) return;
        StopCountdown();
        if (isPlaying && !IsOpponentTurn && SelectorPiece is { } sel && IsValidTurn(sel.chessColor)) SpawnHints();
    }

    public void TimeOut()
    {
        StopCountdown();
        isPlaying = false;
        var c = SelectorPiece?.chessColor ?? firstHand;
        DestroySelector();
        if (textUI is not null) textUI.Value = c.Name().ToUpperInvariant() + " TIME OUT!!!";
        Log.Warning("GAME OVER! " + c.Opposite().Name() + " wins.");
    }
}
