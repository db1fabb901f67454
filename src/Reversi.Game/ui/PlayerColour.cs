namespace Reversi;

/// <summary>The colour the player takes in a game against the computer.</summary>
public enum PlayerColour
{
    Random = 0,
    Black = 1,
    White = 2,
}
