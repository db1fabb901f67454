using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Reversi.Teacher;

namespace Reversi.Desktop.Tests;

/// <summary>A game against Master in the real window, played with the keys as a player does.</summary>
[Collection(RealInputCollection.Name)]
public sealed class MasterWindowTests
{
    private static int LastComputerSquare(PlayerSession session)
    {
        var m = Regex.Match(session.Lines("place chess. coordinate y:")[^1], @"y:(\d) x:(\d)");
        return Bitboard.Square(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public void Master_opens_the_player_answers_with_the_keys_and_Master_answers_again()
    {
        // Master open, and the player White, so Master opens the game.
        using var session = PlayerSession.Start(dir =>
        {
            File.WriteAllText(Path.Combine(dir, "save_data.txt"), "1 1 1 1 0 0 0 1 ");
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"sound":false,"colour":"White"}""");
        });
        PlayerSession.Pause();
        session.Tap("5");
        session.WaitForLog("chessColor:Black", 30);
        Assert.Single(session.Lines("Master: "));

        // The player's reply: the first legal square after Master's opening, reached with the arrow
        // keys from Master's stone (where the first key shows the cursor) and played with Space.
        int opening = LastComputerSquare(session);
        var position = TeacherBoard.Start.Play(opening);
        int reply = BitOperations.TrailingZeroCount(position.Moves);
        PlayerSession.Pause();
        session.Tap("Right");
        session.WaitForLog("Cursor shown on " + Bitboard.Name(opening));
        int dx = Bitboard.X(reply) - Bitboard.X(opening), dy = Bitboard.Y(reply) - Bitboard.Y(opening);
        foreach (var key in Enumerable.Repeat(dx > 0 ? "Right" : "Left", Math.Abs(dx)).Concat(Enumerable.Repeat(dy > 0 ? "Down" : "Up", Math.Abs(dy))))
        {
            PlayerSession.Pause();
            session.Tap(key);
        }
        session.WaitForLog("Cursor on " + Bitboard.Name(reply));
        PlayerSession.Pause();
        session.Tap("space");
        session.WaitForLog("chessColor:Black", 30, after: 1);
        Assert.Equal(2, session.Lines("Master: ").Count);
        Assert.True(position.Play(reply).IsLegal(LastComputerSquare(session)));
        Assert.Empty(session.Lines("not placeable"));

        PlayerSession.Pause();
        session.Hold("Escape", 1.3);
        Assert.Equal(0, session.WaitForExit());
        Assert.Single(session.Lines("Closing after "));
    }
}
