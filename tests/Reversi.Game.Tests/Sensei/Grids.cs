namespace Reversi.Game.Tests.Sensei;

/// <summary>Canonical grids from rows of text: 'X' +1 (side to move), 'O' -1, '.' empty; row r is index [r, *].</summary>
public static class Grids
{
    public static int[,] Parse(params string[] rows)
    {
        var g = new int[8, 8];
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++) g[i, j] = rows[i][j] switch { 'X' => 1, 'O' => -1, _ => 0 };
        }
        return g;
    }

    public static int[,] Start() => Parse(
        "........",
        "........",
        "........",
        "...OX...",
        "...XO...",
        "........",
        "........",
        "........");

    public static int[,] Negated(int[,] g)
    {
        var n = (int[,])g.Clone();
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++) n[i, j] = -g[i, j];
        }
        return n;
    }
}
