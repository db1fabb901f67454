using System.Globalization;
using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The moves of a game as numbered rows, "14.  b2  c7": Black's ply, then White's, a pass written
/// "--". As many pairs on a line as the width holds (one in a narrow column, several when it wraps
/// under a board), and it scrolls to keep the move in view. A click on a move reports its index.
/// </summary>
public sealed class MoveRowsView : Behaviour
{
    public RectTransform? area;

    /// <summary>Pairs on one line and lines in view; set by the layout.</summary>
    public int pairsPerLine = 1;
    public int lines = 8;

    public float fontSize = 34;

    /// <summary>Called with the index of the move clicked (passes are not moves).</summary>
    public Action<int>? onPick;

    private readonly List<(Text Number, Button[] Cells, Text[] Texts, Image[] Looks)> pool = new();
    // Per ply: the move's index, or -1 for a pass.
    private List<(string Text, int Move)> plies = new();
    private int current = -1;

    /// <summary>The lines in view as a player reads them ("14. b2 c7"), for tests.</summary>
    public List<string> ShownLines()
    {
        var lines = new List<string>();
        foreach (var (number, cells, texts, _) in pool)
        {
            if (!number.GameObject.ActiveSelf) continue;
            var pair = number.Value + " " + string.Join(" ", Enumerable.Range(0, 2).Where(k => cells[k].GameObject.ActiveSelf).Select(k => texts[k].Value));
            lines.Add(pair);
        }
        return lines;
    }

    /// <summary>The first line in view, for tests.</summary>
    public int FirstLine { get; private set; }

    /// <summary>Sets the moves: each move's square, and whether Black played it.</summary>
    public void SetMoves(IReadOnlyList<(Coordinate Square, bool Black)> moves, bool blackFirst = true)
    {
        plies = new List<(string, int)>();
        // A game opened by White starts with Black's pass, so the pairs stay Black then White.
        if (!blackFirst) plies.Add((GameRecord.Pass, -1));
        bool blackToMove = blackFirst;
        for (int i = 0; i < moves.Count; i++)
        {
            if (moves[i].Black != blackToMove) plies.Add((GameRecord.Pass, -1));
            plies.Add((GameRecord.Square(moves[i].Square), i));
            blackToMove = !moves[i].Black;
        }
        current = -1;
        Refresh();
    }

    /// <summary>Highlights the move <paramref name="move"/> (-1: none) and scrolls it into view; with none, the last moves show.</summary>
    public void SetCurrent(int move)
    {
        current = move;
        Refresh();
    }

    /// <summary>The pairs on a line and the lines shown now: as designed, or fewer where a small window draws the moves larger.</summary>
    public (int Pairs, int Lines) Fitted()
    {
        if (area is null) return (Math.Max(1, pairsPerLine), Math.Max(1, lines));
        float size = TextFit.DrawnSize(Scene, fontSize, TextFit.PixelsPerUnit(area));
        // A pair's cells take 0.3, 0.32 and 0.32 of its width (see below).
        float pair = MathF.Max(TextFit.Width(Scene, "60.", size) / 0.28f, TextFit.Width(Scene, "f5", size) / 0.3f);
        int pairs = Math.Clamp((int)(area.RectWidth / MathF.Max(1, pair)), 1, Math.Max(1, pairsPerLine));
        int shown = Math.Clamp((int)(area.RectHeight / (size * 1.15f)), 1, Math.Max(1, lines));
        return (pairs, shown);
    }

    public void Refresh()
    {
        if (area is null) return;
        var (pairsPerLine, lines) = Fitted();
        fittedTo = (pairsPerLine, lines);
        int perLine = Math.Max(1, pairsPerLine) * 2;
        int totalLines = (plies.Count + perLine - 1) / perLine;
        int at = plies.FindIndex(p => p.Move == current && current >= 0);
        int line = at >= 0 ? at / perLine : totalLines - 1;
        // Keep the line in view, near the bottom when scrolling on.
        FirstLine = Math.Clamp(Math.Min(FirstLine, line), Math.Max(0, line - lines + 1), Math.Max(0, totalLines - lines));
        if (at < 0) FirstLine = Math.Max(0, totalLines - lines);
        float w = area.RectWidth, h = area.RectHeight;
        float lineHeight = h / Math.Max(1, lines), pairWidth = w / Math.Max(1, pairsPerLine);
        int needed = lines * pairsPerLine;
        Prepare(needed);
        for (int p = 0; p < pool.Count; p++)
        {
            var (number, cells, texts, looks) = pool[p];
            int l = p / Math.Max(1, pairsPerLine), c = p % Math.Max(1, pairsPerLine);
            int first = (FirstLine + l) * perLine + c * 2;
            bool on = p < needed && first < plies.Count;
            number.GameObject.SetActive(on);
            foreach (var cell in cells) cell.GameObject.SetActive(false);
            if (!on) continue;
            float x = c * pairWidth, y = -l * lineHeight - lineHeight / 2;
            var nrt = number.RectTransform;
            nrt.AnchoredPosition = new Vector2(x, y);
            nrt.SizeDelta = new Vector2(pairWidth * 0.3f, lineHeight);
            number.Value = ((first / 2) + 1).ToString(CultureInfo.InvariantCulture) + ".";
            number.FontSize = fontSize;
            for (int k = 0; k < 2 && first + k < plies.Count; k++)
            {
                var (text, move) = plies[first + k];
                var rt = cells[k].GameObject.RectTransform!;
                rt.AnchoredPosition = new Vector2(x + pairWidth * (0.31f + 0.34f * k), y);
                rt.SizeDelta = new Vector2(pairWidth * 0.32f, lineHeight * 0.86f);
                cells[k].GameObject.SetActive(true);
                cells[k].Interactable = move >= 0;
                texts[k].Value = text;
                texts[k].FontSize = fontSize;
                looks[k].Color = move == current && move >= 0 ? Palette.Info.WithAlpha(0.4f) : Color.Clear;
                cellMoves[(p, k)] = move;
            }
        }
    }

    private readonly Dictionary<(int, int), int> cellMoves = new();
    private (int, int) fittedTo;

    // A window made larger or smaller may change how many fit.
    protected override void Update()
    {
        if (area is not null && area.GameObject.ActiveInHierarchy && Fitted() != fittedTo) Refresh();
    }

    /// <summary>Makes the cells of <paramref name="pairs"/> pairs ahead of time: made while the scene is built,
    /// they start with it, and hiding one later costs nothing.</summary>
    public void Prepare(int pairs)
    {
        if (area is null) return;
        while (pool.Count < pairs) pool.Add(MakePair(pool.Count));
    }

    private (Text, Button[], Text[], Image[]) MakePair(int index)
    {
        var numberGo = UiKit.Rect(Scene, "Number", area!, new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10), new Vector2(0, 0.5f));
        var number = UiKit.Label(numberGo, "", fontSize, Palette.PaleInk, TextAnchor.MiddleRight);
        var cells = new Button[2];
        var texts = new Text[2];
        var looks = new Image[2];
        for (int k = 0; k < 2; k++)
        {
            var go = UiKit.Rect(Scene, k == 0 ? "BlackPly" : "WhitePly", area!, new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10), new Vector2(0, 0.5f));
            looks[k] = UiKit.Panel(go, Color.Clear, 12);
            cells[k] = go.AddComponent<Button>();
            cells[k].TargetGraphic = looks[k];
            int kk = k;
            cells[k].OnClick.AddPersistentListener(() =>
            {
                if (cellMoves.TryGetValue((index, kk), out var move) && move >= 0) onPick?.Invoke(move);
            });
            texts[k] = UiKit.Label(UiKit.Stretch(Scene, "Text", go.Transform), "", fontSize, Palette.LightInk, bold: true);
        }
        return (number, cells, texts, looks);
    }
}
