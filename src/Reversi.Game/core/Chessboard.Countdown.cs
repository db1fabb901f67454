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
