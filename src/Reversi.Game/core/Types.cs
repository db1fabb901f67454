using System.Globalization;
using Reversi.Engine;

namespace Reversi;

/// <summary>A board square: column x, row y, 0 to 7 on the board; other values mean no square or a step.</summary>
public struct Coordinate : IEquatable<Coordinate>
{
    public int x;
    public int y;

    public Coordinate(int _x, int _y)
    {
        x = _x;
        y = _y;
    }

    public static bool IsInBound(Coordinate c) => (uint)c.x <= 7 && (uint)c.y <= 7;

    public override readonly string ToString() => "(" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + ")";

    public readonly void Print(Log log) => log.Info(ToString());

    public readonly bool Equals(Coordinate other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Coordinate c && Equals(c);

    public override readonly int GetHashCode() => unchecked(x * 397 ^ y);

    public static Coordinate operator +(Coordinate a, Coordinate b) => new(a.x + b.x, a.y + b.y);
    public static Coordinate operator -(Coordinate a, Coordinate b) => new(a.x - b.x, a.y - b.y);
    public static bool operator ==(Coordinate a, Coordinate b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Coordinate a, Coordinate b) => !(a == b);
}

public enum ChessColor
{
    Black = 0,
    White = 1,
    NA = 2,
}

public enum DifficultyAI
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Sensei = 3,
    NotSet = 4,
    // After NotSet so that every older value keeps its number (settings list, records).
    Master = 5,
}

public static class ChessColorExtensions
{
    /// <summary>White for Black, Black for anything else (NA included).</summary>
    public static ChessColor Opposite(this ChessColor c) => c == ChessColor.Black ? ChessColor.White : ChessColor.Black;

    /// <summary>The enumerator's name without going through reflection on every log line.</summary>
    public static string Name(this ChessColor c) => c switch
    {
        ChessColor.Black => "Black",
        ChessColor.White => "White",
        ChessColor.NA => "NA",
        _ => ((int)c).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static string Name(this DifficultyAI d) => d switch
    {
        DifficultyAI.Easy => "Easy",
        DifficultyAI.Normal => "Normal",
        DifficultyAI.Hard => "Hard",
        DifficultyAI.Sensei => "Sensei",
        DifficultyAI.NotSet => "NotSet",
        DifficultyAI.Master => "Master",
        _ => ((int)d).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>One undo record: where the stone went and the stones it turned, in turning order.</summary>
public struct History
{
    public Coordinate coordinate;
    public List<Chess> reversed;

    public History(Coordinate coordinate, List<Chess> reversed)
    {
        this.coordinate = coordinate;
        this.reversed = reversed;
    }

    public override readonly string ToString() => coordinate + "\n" + (reversed?.Count ?? 0);
}

/// <summary>The saved usage counters: they stop at the largest value instead of wrapping to negatives.</summary>
public static class Counter
{
    /// <summary>One more, or the same at <see cref="int.MaxValue"/>.</summary>
    public static int Raise(int value) => value == int.MaxValue ? value : value + 1;
}
