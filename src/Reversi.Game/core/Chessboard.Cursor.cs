using System.Numerics;
using Reversi.Engine;

namespace Reversi;

// The board cursor: the selector of the side to move, steered by keys or shown under the pointer.
public sealed partial class Chessboard
{
    /// <summary>The player steers the cursor by keys or pad; the pointer takes it back when it moves.</summary>
    private bool steering;
    private Vector2 heldDirection;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private Coordinate? hovered;
    private readonly List<Chess> cursorScratch = new();

    /// <summary>A small mark laid on the last stone placed, under the holder; hidden while there is none.</summary>
    public GameObject? lastMoveMark;

    /// <summary>Height of the mark: just over a resting stone's upper face.</summary>
    public const float LastMoveMarkHeight = 0.0318f;

    /// <summary>The square of the last move of the game on the board (passes are no moves), or none; it follows undo.</summary>
    public Coordinate? LastMove => histories.Count > 0 ? histories.Peek().coordinate : null;

    /// <summary>The cursor frame is drawn on the board.</summary>
    public bool IsCursorShown => SelectorPiece is { IsCursorShown: true };

    /// <summary>The square the cursor stands on (the selector's), or none outside a game.</summary>
    public Coordinate? CursorSquare => SelectorPiece?.coordinate;

    /// <summary>
    /// Moves the cursor one square per new direction pressed (up is toward row 1), or along the
    /// held direction on a repeat. The first press only shows the cursor where it stands.
    /// </summary>
    public void MoveCursor(Vector2 value, bool isRepeat)
    {
        var dir = new Vector2(Axis(value.X), Axis(value.Y));
        var step = isRepeat ? dir : new Vector2(dir.X != heldDirection.X ? dir.X : 0, dir.Y != heldDirection.Y ? dir.Y : 0);
        heldDirection = dir;
        if (!isPlaying || IsOpponentTurn || SelectorPiece is not { } sel || step == Vector2.Zero) return;
        if (!steering)
        {
            // Hidden until now: it shows where it stands. Shown under the pointer: the keys take it from there.
            bool shown = sel.IsCursorShown;
            Steer();
            if (!shown) return;
        }
        // Steering away from the advised square puts the advice away: the cursor is the player's own.
        if (IsSelectorDrawn) HideSelector();
        var c = sel.coordinate;
        var next = new Coordinate(Math.Clamp(c.x + (int)step.X, 0, 7), Math.Clamp(c.y - (int)step.Y, 0, 7));
        sel.ChangeToExactCoordinate(next, sel.positionZ);
        ShowCursorState();
        Log.Debug("Cursor on " + GameRecord.Square(next));

        static float Axis(float v) => v > 0.5f ? 1 : v < -0.5f ? -1 : 0;
    }

    /// <summary>
    /// Plays the cursor's square when it is legal; an illegal square shakes the cursor with a soft
    /// sound and places nothing. The first press only shows the cursor.
    /// </summary>
    public void PlaceAtCursor()
    {
        if (!isPlaying || IsOpponentTurn || SelectorPiece is not { } sel) return;
        if (!steering && !IsSelectorDrawn && !sel.IsCursorShown)
        {
            Steer();
            return;
        }
        if (SpawnChess(sel.coordinate, sel.chessColor, true)) return;
        sel.Shake();
        PlaySound(10);
    }

    private void Steer()
    {
        steering = true;
        hovered = null;
        ShowCursorState();
        if (SelectorPiece is { } sel) Log.Debug("Cursor shown on " + GameRecord.Square(sel.coordinate));
    }

    protected override void LateUpdate()
    {
        ShowLastMove();
        var sel = SelectorPiece;
        if (sel is null) return;
        var pointer = Scene.Input.Mouse;
        if (pointer.Present && pointer.Position != lastPointer)
        {
            lastPointer = pointer.Position;
            var under = SquareUnder(pointer.Position);
            if (under != hovered)
            {
                hovered = under;
                if (under is { } h && IsLegalForSideToMove(h) && !IsSelectorDrawn)
                {
                    steering = false;
                    sel.ChangeToExactCoordinate(h, sel.positionZ);
                }
            }
        }
        ShowCursorState();
    }

    private void ShowLastMove()
    {
        if (lastMoveMark is null) return;
        var last = LastMove is { } m && chesses[m.x, m.y] is not null ? m : (Coordinate?)null;
        lastMoveMark.SetActive(last is not null);
        if (last is { } c) lastMoveMark.Transform.LocalPosition = new Vector3(0.05f * c.x, LastMoveMarkHeight, -0.05f * c.y);
    }

    /// <summary>Draws the cursor on the player's turns while keys steer it or the pointer is on a legal square, with the preview stone under the pointer.</summary>
    private void ShowCursorState()
    {
        if (SelectorPiece is not { } sel) return;
        bool myTurn = isPlaying && !IsOpponentTurn && Scene.Input.Focus.Top is null;
        bool hover = myTurn && !steering && hovered is { } h && h == sel.coordinate && IsLegalForSideToMove(h);
        sel.ShowCursor(myTurn && (steering || hover));
        sel.ShowPreview(hover ? sel.chessColor : null);
    }

    private bool IsLegalForSideToMove(Coordinate c)
    {
        if (SelectorPiece is not { } sel || !Coordinate.IsInBound(c) || chesses[c.x, c.y] is not null) return false;
        cursorScratch.Clear();
        return IsPlaceable(c, sel.chessColor, cursorScratch);
    }

    /// <summary>The board square under a screen point, when no widget covers it there.</summary>
    private Coordinate? SquareUnder(Vector2 screen)
    {
        if (Scene.MainCamera is not { } cam || chessHolder is null || Scene.Events.HitUI(screen) is not null) return null;
        Vector2 Centre(int x, int y) => cam.WorldToScreenPoint(chessHolder.Transform.TransformPoint(new Vector3(0.05f * x, 0.025f, -0.05f * y)));
        var origin = Centre(0, 0);
        var along = Centre(1, 0) - origin;
        var down = Centre(0, 1) - origin;
        // Solve screen = origin + x·along + y·down for the square's fractional column and row.
        float det = along.X * down.Y - along.Y * down.X;
        if (MathF.Abs(det) < 1e-6f) return null;
        var d = screen - origin;
        float fx = (d.X * down.Y - d.Y * down.X) / det;
        float fy = (along.X * d.Y - along.Y * d.X) / det;
        int cx = (int)MathF.Round(fx), cy = (int)MathF.Round(fy);
        var square = new Coordinate(cx, cy);
        return Coordinate.IsInBound(square) ? square : null;
    }
}
