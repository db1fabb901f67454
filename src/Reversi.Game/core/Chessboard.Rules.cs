using Reversi.Engine;

namespace Reversi;

// The rules of Reversi on the live board, and the integer grids handed to the AI players.
public sealed partial class Chessboard
{
    private readonly List<Chess> run = new(8);
    private readonly List<Chess> scratch = new(24);

    public Chess? GetChessByCoordinate(Coordinate coordinate) => chesses[coordinate.x, coordinate.y];

    public bool IsPlaceable(Coordinate coordinate, ChessColor chessColor, List<Chess> reversible)
    {
        // No square, no move: a caller's stray coordinate must not stop the game.
        if (!Coordinate.IsInBound(coordinate) || chesses[coordinate.x, coordinate.y] is not null) return false;
        reversible.Clear();
        for (int d = 0; d < offsets.Count; d++)
        {
            var step = offsets[d];
            run.Clear();
            var p = coordinate;
            while (true)
            {
                var next = p + step;
                if (!Coordinate.IsInBound(next)) break;
                p = next;
                var stone = chesses[p.x, p.y];
                if (stone is null) break;
                if (stone.chessColor == chessColor)
                {
                    reversible.AddRange(run);
                    break;
                }
                run.Add(stone);
            }
        }
        return reversible.Count > 0;
    }

    public bool IsPlaceableSimple(int x, int y, int player) =>
        IsPlaceable(new Coordinate(x, y), player == -1 ? ChessColor.White : ChessColor.Black, new List<Chess>());

    public List<Coordinate> GetReversible(Coordinate coordinate, ChessColor chessColor, int[,] chesses)
    {
        var result = new List<Coordinate>();
        if (!Coordinate.IsInBound(coordinate) || chesses[coordinate.x, coordinate.y] >= 0) return result;
        int color = (int)chessColor;
        var line = new List<Coordinate>(7);
        for (int d = 0; d < offsets.Count; d++)
        {
            var step = offsets[d];
            line.Clear();
            var p = coordinate;
            while (true)
            {
                p += step;
                if (!Coordinate.IsInBound(p)) break;
                int v = chesses[p.x, p.y];
                if (v < 0) break;
                if (v == color)
                {
                    result.AddRange(line);
                    break;
                }
                line.Add(p);
            }
        }
        return result;
    }

    public bool IsValidTurn(ChessColor chessColor)
    {
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                if (IsPlaceable(new Coordinate(x, y), chessColor, scratch)) return true;
        return false;
    }

    public List<Coordinate> GetAllValidCoordinates(ChessColor chessColor)
    {
        var result = new List<Coordinate>();
        foreach (var c in availableCoordinates)
            if (IsPlaceable(c, chessColor, scratch)) result.Add(c);
        return result;
    }

    public List<Coordinate> GetAllValidCoordinates_sim(ChessColor chessColor, List<Coordinate> avail_coordinates)
    {
        Log.Info("GetAllValidCoorinates_sim");
        var result = new List<Coordinate>();
        foreach (var c in avail_coordinates)
            if (IsPlaceable(c, chessColor, scratch)) result.Add(c);
        Log.Info("cooridnates:" + result);
        return result;
    }

    public void InitCoordinates(List<Coordinate> avail_cooridnates)
    {
        avail_cooridnates.Clear();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                avail_cooridnates.Add(new Coordinate(x, y));
    }

    public int CountBlack() => Count(ChessColor.Black);

    public int CountWhite() => Count(ChessColor.White);

    private int Count(ChessColor color)
    {
        int n = 0;
        foreach (var stone in chesses)
            if (stone is not null && stone.chessColor == color) n++;
        return n;
    }

    public int GetWinner()
    {
        int b = CountBlack(), w = CountWhite();
        return b > w ? 0 : b < w ? 1 : -1;
    }

    // ---- integer grids ----

    public int[,] ConvertChessboard(Chess?[,] chesses) => Convert(chesses, -1, 0, 1);

    public int[,] ConvertChessboardForModel(Chess?[,] chesses) => Convert(chesses, 0, 1, -1);

    private static int[,] Convert(Chess?[,] stones, int empty, int black, int other)
    {
        var grid = new int[8, 8];
        int w = stones.GetLength(0), h = stones.GetLength(1);
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var s = x < w && y < h ? stones[x, y] : null;
                grid[x, y] = s is null ? empty : s.chessColor == ChessColor.Black ? black : other;
            }
        }
        return grid;
    }

    public int[,] DuplicateChessboard(int[,] chesses)
    {
        var grid = new int[8, 8];
        int w = chesses.GetLength(0), h = chesses.GetLength(1);
        if (w == 8 && h == 8)
        {
            Array.Copy(chesses, grid, 64);
            return grid;
        }
        for (int x = 0; x < 8 && x < w; x++)
            for (int y = 0; y < 8 && y < h; y++)
                grid[x, y] = chesses[x, y];
        return grid;
    }

    public int[,] GetChessBoard() => ConvertChessboardForModel(chesses);

    public Chess?[,] GetChesses() => chesses;
}
