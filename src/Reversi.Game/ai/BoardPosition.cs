namespace Reversi;

/// <summary>Puts an arbitrary position on a board controller, for headless play (engine, matches) and checks.</summary>
public static class BoardPosition
{
    /// <summary>
    /// Replaces the stones with <paramref name="stones"/> (indexed [x, y]; NA empty) and makes
    /// <paramref name="toMove"/> the side to move. The undo stack is emptied; no turn check runs.
    /// </summary>
    public static void Load(Chessboard board, ChessColor[,] stones, ChessColor toMove)
    {
        board.ToggleIsPlaying(true);
        board.InitCoordinates(board.availableCoordinates);
        board.ClearHistories();
        board.ClearChesses();
        board.SpawnSelector();
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                if (stones[x, y] != ChessColor.NA) board.SpawnChess(new Coordinate(x, y), stones[x, y], false);
            }
        }
        board.SelectorPiece!.SetChessColor(toMove);
    }

    /// <summary>Stones from rows of text, row r being y = r: 'B' black, 'W' white, anything else empty.</summary>
    public static ChessColor[,] Parse(params string[] rows)
    {
        var s = new ChessColor[8, 8];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++) s[x, y] = rows[y][x] switch { 'B' => ChessColor.Black, 'W' => ChessColor.White, _ => ChessColor.NA };
        }
        return s;
    }
}
