namespace Reversi.Desktop.Tests;

/// <summary>The review in the real window, by real keys and a real click, while the teacher works beside the frames.</summary>
[Collection(RealInputCollection.Name)]
public sealed class ReviewRealInputTests
{
    private const string Game = "2026-12-30T10:00:00Z\tHard\tcomputer\tplayer\tBlack\t48-16\td3e3f6c3f3c5c4b5d2f4e2f2g5e1f1g1b4a3c1g4f5g3c2h6h4e6b3a2a4a5d7e7d8f7h3c8c7c6d6f8d1b1e8h5b7b6a6h2a1g2h1b2h7a7b8a8g6g7h8g8\n";

    [SkippableFact]
    public void The_last_game_is_reviewed_from_the_menu_by_keys_and_a_click_on_the_graph()
    {
        using var session = PlayerSession.Start(dir => File.WriteAllText(Path.Combine(dir, "games.txt"), Game));
        PlayerSession.Pause();
        // Easy, How to play, then Review games (the other levels are locked on a first run).
        for (int i = 0; i < 3; i++)
        {
            session.Tap("Down");
            PlayerSession.Pause(0.5);
        }
        session.Tap("Return");
        session.WaitForLog("Review of 60 moves started", 20);
        // The window answers while the teacher works: a step back now is taken at once.
        PlayerSession.Pause(0.5);
        session.Tap("Left");
        session.WaitForLog("Review shows position 59", 10);
        session.WaitForLog("Review of 60 moves done", 180);
        PlayerSession.Pause();
        // White's worst move is the 44th: its bar in the graph under the board.
        session.Click(22 + (int)(43.5 * (496 / 61.0)), 596);
        session.WaitForLog("Review shows position 43", 10);
        PlayerSession.Pause();
        session.Tap("Escape");
        session.WaitForLog("Review shows position 60", 10);
        // The review is kept beside the game: White's h5, where g2 was the teacher's square.
        Assert.Contains(" h5:g2:", File.ReadAllText(Path.Combine(session.DataDir, "reviews.txt")), StringComparison.Ordinal);
    }
}
