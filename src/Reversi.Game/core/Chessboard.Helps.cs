using System.Collections;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

// Undo, legal-move markers and advice.
public sealed partial class Chessboard
{
    public bool Undo(int repeat = 1)
    {
        if (!isPlaying) return false;
        for (int i = 0; i < repeat; i++)
        {
            if (histories.Count == 0)
            {
                Log.Warning("Failed to undo, no history exists.");
                return false;
            }
            if (i == 0)
            {
                // Whatever was pending was about the position being taken back; with nothing to
                // take back the clock and the opponent go on as they were.
                StopOpponentMove();
                StopCountdown();
            }
            RemoveHints();
            var record = histories.Pop();
            this.record.TakeBack();
            var s = record.coordinate;
            var stone = chesses[s.x, s.y];
            if (SelectorPiece is { } sel)
            {
                if (stone is not null) sel.SetChessColor(stone.chessColor);
                sel.SetCoordinate(s, -0.025f);
            }
            RemoveChess(s);
            availableCoordinates.Add(s);
            foreach (var r in record.reversed) r.Reverse();
            SaveCurrentGame();
        }
        return true;
    }

    public IEnumerator UndoAI()
    {
        if (chessAI is not null) chessAI.enableAI = false;
        // The opponent's reply and the player's move before it, one after the other; after the
        // player passed the opponent made two or more in a row, and those go back too, so the
        // player is to move again at their own last turn.
        int taken = 0;
        while (histories.Count > 0 && (taken < 2 || IsComputerToMove))
        {
            if (taken > 0) yield return new WaitForSeconds(0.4f);
            if (histories.Count == 0 || !Undo(1)) break;
            taken++;
        }
        if (chessAI is not null) chessAI.enableAI = true;
        undoCoroutine = null;
        if (taken == 0) yield break;
        // Only the opponent's opening was taken back: it is to move, so it moves again.
        if (isPlaying && IsOpponentTurn) CheckTurn();
        else RestartCountdownAfterUndo();
    }

    /// <summary>The side to move is the opponent's colour, whether or not it is switched on now.</summary>
    private bool IsComputerToMove => chessAI is { } ai && SelectorPiece is { } s && s.chessColor == ai.chessColor;

    /// <summary>
    /// Undo stops the clock of the position it takes back; the side now to move gets a fresh
    /// countdown when one is wired, since no turn check follows the undo action.
    /// </summary>
    private void RestartCountdownAfterUndo()
    {
        if (textUI is null || !isPlaying || SelectorPiece is not { } sel) return;
        if (chessAI is { enableAI: true } ai && ai.chessColor == sel.chessColor) return;
        if (!IsValidTurn(sel.chessColor)) return;
        StopCountdown();
        countdownCoroutine = Flow(this, Countdown());
    }

    /// <summary>
    /// The warnings that tell how the play went (a game's end, an undo with nothing to take back):
    /// warnings by the game's documents, yet nothing a player has to act on.
    /// </summary>
    public static bool IsPlayReport(string message) =>
        message.StartsWith("GAME OVER! ", StringComparison.Ordinal) || message == "Failed to undo, no history exists.";

    /// <summary>
    /// The undo button has something to take back: two moves or more (it takes two), on the
    /// player's turn or after the end, never while the computer is thinking.
    /// </summary>
    public bool CanTakeBack => histories.Count > 1 && (isPlaying ? !IsOpponentTurn : finished);

    /// <summary>The computer is to move in a game under way: advice would be for its side, so none is given.</summary>
    public bool IsComputerThinking => isPlaying && IsOpponentTurn;

    public void UndoSimple()
    {
        if (histories.Count > 1) ReopenFinishedGame();
        if (isPlaying && histories.Count > 1)
        {
            bool fromPlayersTurn = chessAI is { enableAI: true } && !IsOpponentTurn;
            Undo(2);
            // After a pass the opponent's last two moves were both its own: go on back to the
            // player's, or the turn check would just have the opponent play them again.
            while (fromPlayersTurn && IsOpponentTurn && histories.Count > 0) Undo(1);
            CheckTurn();
        }
        Log.Info("Hitories Count:" + histories.Count.ToString(CultureInfo.InvariantCulture));
    }

    public void ClearHistories() => histories.Clear();

    public void SpawnHints()
    {
        if (!isPlaying) return;
        ClearHints();
        if (SelectorPiece is not { } sel) return;
        var color = sel.chessColor;
        foreach (var c in GetAllValidCoordinates(color))
        {
            GameObject go;
            if (hintPrefab is not null) go = Instantiate(hintPrefab, chessHolder?.Transform ?? Transform);
            else go = Scene.CreateObject("Hint", chessHolder?.Transform ?? Transform);
            var hint = go.GetComponent<Hint>() ?? go.AddComponent<Hint>();
            hint.Init(c, color);
            hints.Add(hint);
        }
    }

    public void RemoveHints()
    {
        foreach (var h in hints)
            if (!h.GameObject.IsDestroyed) h.Hide();
        hints.Clear();
    }

    public void ClearHints()
    {
        foreach (var h in hints)
            if (!h.GameObject.IsDestroyed) DestroyImmediate(h.GameObject);
        hints.Clear();
    }

    public void showAdvice()
    {
        var difficulty = chessAI?.difficulty ?? DifficultyAI.NotSet;
        LogEvent("ShowAdvice. level:" + difficulty.Name());
        Log.Info("show Advice");
        var a = ONNX_AI is not null ? ONNX_AI.GetAdvice() : new Coordinate(9, 9);
        Log.Info("x:" + a.x.ToString(CultureInfo.InvariantCulture) + " y:" + a.y.ToString(CultureInfo.InvariantCulture));
        if (SelectorPiece is not { } sel) return;
        ShowSelector();
        if (Coordinate.IsInBound(a)) sel.ChangeToExactCoordinate(a, 0.025f);
        numAdviceUsed = Counter.Raise(numAdviceUsed);
        PlaySound(5);
    }
}
