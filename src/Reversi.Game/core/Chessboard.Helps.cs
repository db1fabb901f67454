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
        // Whatever was pending was about the position being taken back.
        StopOpponentMove();
        StopCountdown();
        for (int i = 0; i < repeat; i++)
        {
            if (histories.Count == 0)
            {
                Log.Warning("Failed to undo, no history exists.");
                return false;
            }
            RemoveHints();
            var record = histories.Pop();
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
        }
        return true;
    }

    public IEnumerator UndoAI()
    {
        if (chessAI is not null) chessAI.enableAI = false;
        if (histories.Count < 2)
        {
            if (chessAI is not null) chessAI.enableAI = true;
            if (histories.Count == 1) Undo(1);
            RestartCountdownAfterUndo();
            undoCoroutine = null;
            yield break;
        }
        Undo(1);
        yield return new WaitForSeconds(0.4f);
        Undo(1);
        if (chessAI is not null) chessAI.enableAI = true;
        RestartCountdownAfterUndo();
        undoCoroutine = null;
    }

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
        countdownCoroutine = StartCoroutine(Countdown());
    }

    public void UndoSimple()
    {
        if (isPlaying && histories.Count > 1)
        {
            Undo(2);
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
        numAdviceUsed++;
        PlaySound(5);
    }
}
