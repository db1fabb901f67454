namespace Reversi.Desktop.Tests;

/// <summary>
/// Keys of a player's length (60 ms), each after the window has rested: a tap acts once, where it
/// is pressed, and a tap of a key that must be held does nothing.
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class RealInputTests
{
    // Black to move in a game of two players by hand, so no computer moves the cursor's turn away.
    private const string TwoPlayerGame = "level=Easy computer=none first=Black advice=0 moves=d3c5\n";

    private static void WriteUnfinished(string dir) => File.WriteAllText(Path.Combine(dir, "current.txt"), TwoPlayerGame);

    [SkippableFact]
    public void On_the_board_a_tap_after_a_rest_moves_one_square_and_Escape_or_R_need_a_hold()
    {
        using var session = PlayerSession.Start(WriteUnfinished);
        PlayerSession.Pause();
        session.Tap("Return");
        session.WaitForLog("Game continued after 2 moves");

        // The first key shows the cursor on the last move; each later tap moves it one square.
        PlayerSession.Pause();
        session.Tap("Right");
        session.WaitForLog("Cursor shown on c5");
        var taps = new[] { ("Right", "d5"), ("Right", "e5"), ("Down", "e6"), ("Left", "d6"), ("Up", "d5"), ("Up", "d4"), ("Left", "c4") };
        foreach (var (key, _) in taps)
        {
            PlayerSession.Pause();
            session.Tap(key);
        }
        PlayerSession.Pause(0.5);
        Assert.Equal(taps.Select(t => "Cursor on " + t.Item2), session.Lines("Cursor on "));

        // Escape and R tapped after a rest: nothing happens, the game and its file stay.
        int starts = session.Lines("setStoneObjects:").Count;
        PlayerSession.Pause();
        session.Tap("Escape");
        PlayerSession.Pause();
        session.Tap("r");
        PlayerSession.Pause();
        Assert.False(session.HasExited, "a tap of Escape closed the game\n" + session);
        Assert.Equal(starts, session.Lines("setStoneObjects:").Count);
        Assert.True(File.Exists(Path.Combine(session.DataDir, "current.txt")), "the game in progress was given up");

        // R held for a second after a rest starts one new game; Escape held so closes the window.
        session.Hold("r", 1.3);
        PlayerSession.Pause(0.5);
        Assert.Equal(starts + 1, session.Lines("setStoneObjects:").Count);
        PlayerSession.Pause();
        session.Hold("Escape", 1.3);
        Assert.Equal(0, session.WaitForExit());
    }

    [SkippableFact]
    public void On_the_menu_a_tap_after_a_rest_moves_the_highlight_once_and_a_held_arrow_repeats_after_a_pause()
    {
        using var session = PlayerSession.Start();
        PlayerSession.Pause();
        for (int i = 0; i < 4; i++)
        {
            session.Tap("Down");
            PlayerSession.Pause();
        }
        // Only Easy, How to play, Review games and the language list can be chosen on a first run: the highlight goes round them.
        Assert.Equal(["AI_easy", "HowToPlayButton", "ReviewGamesButton", "LanguageDropdown"], session.Lines("Menu focus on ").Select(l => l["Menu focus on ".Length..]));

        // Held for 0.2 s the arrow still moves once; held for a second it repeats.
        session.Hold("Down", 0.2);
        PlayerSession.Pause();
        Assert.Equal(5, session.Lines("Menu focus on ").Count);
        session.Hold("Down", 1.0);
        PlayerSession.Pause(0.5);
        Assert.InRange(session.Lines("Menu focus on ").Count, 5 + 3, 5 + 12);

        // Escape on the menu, after a rest, keeps the window open.
        PlayerSession.Pause();
        session.Tap("Escape");
        PlayerSession.Pause();
        Assert.False(session.HasExited, "a tap of Escape closed the game\n" + session);
    }

    [SkippableFact]
    public void Escape_on_the_unfinished_game_question_after_a_rest_closes_it_and_keeps_the_game()
    {
        using var session = PlayerSession.Start(WriteUnfinished);
        PlayerSession.Pause(3);
        session.Tap("Escape");
        PlayerSession.Pause();
        Assert.False(session.HasExited, "a tap of Escape closed the game\n" + session);
        Assert.Equal(TwoPlayerGame, File.ReadAllText(Path.Combine(session.DataDir, "current.txt")));
        // The question is gone: the menu has the keys again.
        int starts = session.Lines("setStoneObjects:").Count;
        session.Tap("1");
        session.WaitForLog("setStoneObjects:", after: starts);
    }

    [SkippableFact]
    public void N_on_the_unfinished_game_question_gives_the_game_up_and_stays_on_the_menu()
    {
        using var session = PlayerSession.Start(WriteUnfinished);
        var current = Path.Combine(session.DataDir, "current.txt");
        PlayerSession.Pause(3);
        session.Tap("n");
        PlayerSession.Pause();
        Assert.False(File.Exists(current), "N left the unfinished game\n" + session);
        // The question is closed and no game was started by the key: the menu has the keys.
        Assert.Empty(session.Lines("setStoneObjects:"));
        session.Tap("1");
        session.WaitForLog("setStoneObjects:");
    }

    [SkippableFact]
    public void F1_in_a_game_shows_How_to_play_and_Escape_brings_the_same_game_back()
    {
        using var session = PlayerSession.Start(WriteUnfinished);
        var current = Path.Combine(session.DataDir, "current.txt");
        PlayerSession.Pause();
        session.Tap("Return");
        session.WaitForLog("Game continued after 2 moves");
        int starts = session.Lines("setStoneObjects:").Count;
        PlayerSession.Pause();
        session.Tap("F1");
        session.WaitForLog("How to play opened over the game");
        PlayerSession.Pause();
        session.Tap("Escape");
        session.WaitForLog("Back to the game from How to play");
        PlayerSession.Pause();
        Assert.False(session.HasExited, "Escape on the page closed the game\n" + session);
        Assert.Equal(starts, session.Lines("setStoneObjects:").Count);
        Assert.Equal(TwoPlayerGame, File.ReadAllText(current));
        // The board has the keys again: the first arrow shows the cursor on the last move.
        session.Tap("Right");
        session.WaitForLog("Cursor shown on c5");
    }

    [SkippableFact]
    public void G_tapped_after_a_rest_asks_Gorvanel_once_as_the_advice_button_does()
    {
        using var session = PlayerSession.Start(WriteUnfinished);
        PlayerSession.Pause();
        session.Tap("Return");
        session.WaitForLog("Game continued after 2 moves");
        session.WaitForLog("is loaded");
        PlayerSession.Pause();
        session.Tap("g");
        session.WaitForLog("countHint:1");
        PlayerSession.Pause();
        Assert.Single(session.Lines("show Advice"));
    }

    [SkippableFact]
    public void A_click_whose_press_and_release_come_at_once_is_never_lost()
    {
        using var session = PlayerSession.Start(WriteUnfinished);
        var current = Path.Combine(session.DataDir, "current.txt");
        // xdotool's click sends the press and the release together, as some touchpads' taps do.
        PlayerSession.Pause();
        session.Click(375, 560); // Continue, on the question
        session.WaitForLog("Game continued after 2 moves");
        PlayerSession.Pause();
        session.Click(241, 528); // d6, on the board of a 540x960 window
        PlayerSession.Pause();
        Assert.Contains("moves=d3c5d6", File.ReadAllText(current), StringComparison.Ordinal);
    }
}

/// <summary>The real-input sessions run one at a time: each is timed by the wall clock.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInputCollection
{
    public const string Name = "Real input";
}
