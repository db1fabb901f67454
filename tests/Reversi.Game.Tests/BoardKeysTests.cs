using System.Numerics;
using Reversi.Engine;

namespace Reversi.Game.Tests;

/// <summary>The board played with keys alone: the cursor, its repeat, the cue of an illegal square, the pointer's preview.</summary>
public class BoardKeysTests
{
    private static (HeadlessHost Host, Chessboard Board) GameByKeys(int seed, bool opponent = true)
    {
        var host = new HeadlessHost(GameScene.Build, seed);
        host.Step();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.enableAI = opponent;
        host.TapKey(Key.Digit1); // Easy, from the menu
        host.StepSeconds(1);
        Assert.True(board.isPlaying);
        return (host, board);
    }

    private static bool MyTurn(Chessboard b) => b.isPlaying && b.SelectorPiece is { } s && (!b.chessAI!.enableAI || s.chessColor != b.chessAI.chessColor);

    /// <summary>Walks the cursor to a square by arrow and WASD taps.</summary>
    private static void WalkTo(HeadlessHost host, Chessboard board, Coordinate target)
    {
        if (!board.IsCursorShown) host.TapKey(Key.RightArrow);
        Assert.True(board.IsCursorShown);
        var at = board.CursorSquare!.Value;
        for (int i = at.x; i < target.x; i++) host.TapKey(Key.RightArrow);
        for (int i = at.x; i > target.x; i--) host.TapKey(Key.LeftArrow);
        for (int i = at.y; i < target.y; i++) host.TapKey(Key.S);
        for (int i = at.y; i > target.y; i--) host.TapKey(Key.W);
        Assert.Equal(target, board.CursorSquare);
    }

    /// <summary>Corners first, never a square next to an empty corner, then the most stones turned.</summary>
    private static Coordinate Choose(Chessboard b, ChessColor me)
    {
        static int Weight(Coordinate c) => (c.x is 0 or 7 && c.y is 0 or 7) ? 100 : (c.x is 1 or 6 && c.y is 1 or 6) ? -50 : (c.x is 0 or 7 || c.y is 0 or 7) ? 10 : 0;
        return b.GetAllValidCoordinates(me).OrderByDescending(c =>
        {
            var turned = new List<Chess>();
            b.IsPlaceable(c, me, turned);
            return Weight(c) * 100 + turned.Count;
        }).First();
    }

    [Fact]
    public void A_whole_game_against_Easy_is_won_with_keys_alone()
    {
        var (host, board) = GameByKeys(seed: 3);
        using var _ = host;
        var me = board.chessAI!.chessColor.Opposite();
        int moves = 0;
        for (int frames = 0; board.isPlaying && frames < 20000; frames++)
        {
            if (!MyTurn(board) || board.GetAllValidCoordinates(me).Count == 0)
            {
                host.Step();
                continue;
            }
            var target = Choose(board, me);
            WalkTo(host, board, target);
            host.TapKey(moves % 2 == 0 ? Key.Enter : Key.Space);
            Assert.Equal(me, board.chesses[target.x, target.y]?.chessColor);
            moves++;
        }
        host.StepSeconds(1);
        Assert.False(board.isPlaying);
        Assert.InRange(moves, 20, 40);
        Assert.Equal(me == ChessColor.Black ? 0 : 1, board.GetWinner());
        Assert.True(host.Get<GameOverPopup>("GameOverPopup").isShowing);

        // Escape puts the result aside over the final board; T takes the end back, to the player's turn.
        host.TapKey(Key.Escape);
        host.StepSeconds(0.5f);
        Assert.True(host.Get<GameOverPopup>("GameOverPopup").isAside);
        host.TapKey(Key.T);
        host.StepSeconds(0.5f);
        Assert.True(board.isPlaying);
        Assert.Equal(me, board.SelectorPiece!.chessColor);
        Assert.NotEmpty(board.hints);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_cursor_shows_at_the_last_move_steps_once_per_press_and_repeats_while_held()
    {
        var (host, board) = GameByKeys(seed: 1, opponent: false);
        using var _ = host;
        Assert.False(board.IsCursorShown);
        var start = board.CursorSquare!.Value;
        Assert.Equal(new Coordinate(4, 3), start); // the last starting stone, in the centre

        host.TapKey(Key.UpArrow);
        Assert.True(board.IsCursorShown);
        Assert.Equal(start, board.CursorSquare); // the first press only shows it
        host.TapKey(Key.UpArrow);
        Assert.Equal(new Coordinate(4, 2), board.CursorSquare);

        // Held: one square at once, then one every 0.1 s after 0.35 s; stopped by the edge.
        host.KeyDown(Key.LeftArrow);
        host.Step();
        Assert.Equal(new Coordinate(3, 2), board.CursorSquare);
        host.StepSeconds(0.3f);
        Assert.Equal(new Coordinate(3, 2), board.CursorSquare);
        host.StepSeconds(0.26f);
        Assert.Equal(new Coordinate(0, 2), board.CursorSquare);
        host.StepSeconds(0.5f);
        Assert.Equal(new Coordinate(0, 2), board.CursorSquare);
        host.KeyUp(Key.LeftArrow);
        host.Step();

        // The pad's stick and d-pad steer the same cursor.
        host.Input.Gamepad.LeftStick = new Vector2(0.9f, 0);
        host.Step();
        host.Input.Gamepad.LeftStick = Vector2.Zero;
        host.Step();
        host.TapButton(GamepadButton.DpadDown);
        Assert.Equal(new Coordinate(1, 3), board.CursorSquare);
    }

    [Fact]
    public void An_illegal_square_shakes_the_cursor_with_a_soft_sound_and_places_nothing()
    {
        var (host, board) = GameByKeys(seed: 1, opponent: false);
        using var _ = host;
        host.TapKey(Key.Space);
        Assert.True(board.IsCursorShown);
        Assert.Equal(new Coordinate(4, 3), board.CursorSquare); // an occupied square
        var sound = host.Scene.FindIncludingInactive("SoundObject")!.GetComponent<Sound>()!;
        host.Scene.Audio.Played.Clear();
        int stones = board.CountBlack() + board.CountWhite();
        host.TapKey(Key.Enter);
        Assert.Equal(stones, board.CountBlack() + board.CountWhite());
        Assert.Empty(board.histories);
        Assert.Equal([sound.clickSound10], host.Scene.Audio.Played.Select(p => p.Clip));
        Assert.Contains("spawn chess. the coordinate is not placeable", host.Log.Messages);
        var cursor = board.SelectorPiece!.cursor!;
        // A shake that is seen: it swings a fifth of a square (0.05) each way and goes on for 0.4 s.
        float left = 0, right = 0, lastMoved = 0;
        for (int f = 0; f < 40; f++)
        {
            host.Step();
            float x = cursor.Transform.LocalPosition.X;
            (left, right) = (MathF.Min(left, x), MathF.Max(right, x));
            if (MathF.Abs(x) > 0.002f) lastMoved = f / 60f;
        }
        Assert.True(right > 0.008f && left < -0.008f, FormattableString.Invariant($"the cursor swung {left:0.0000}..{right:0.0000}"));
        Assert.True(lastMoved >= 0.35f, FormattableString.Invariant($"the shake stopped after {lastMoved:0.00} s"));
        Assert.Equal(0f, cursor.Transform.LocalPosition.X);
    }

    [Fact]
    public void The_pointer_over_a_legal_square_shows_the_cursor_and_a_faint_stone_there()
    {
        var (host, board) = GameByKeys(seed: 1, opponent: false);
        using var _ = host;
        Vector2 Screen(Coordinate c) => host.Scene.MainCamera!.WorldToScreenPoint(board.chessHolder!.Transform.TransformPoint(new Vector3(0.05f * c.x, 0.025f, -0.05f * c.y)));
        var sel = board.SelectorPiece!;

        host.Input.Mouse.Position = Screen(new Coordinate(2, 3)) + new Vector2(6, -5);
        host.Step();
        Assert.True(board.IsCursorShown);
        Assert.True(sel.IsPreviewShown);
        Assert.Equal(new Coordinate(2, 3), board.CursorSquare);
        Assert.True(sel.preview!.Material.Color.R < 0.5f); // Black to move

        host.Input.Mouse.Position = Screen(new Coordinate(6, 6));
        host.Step();
        Assert.False(board.IsCursorShown);
        Assert.False(sel.IsPreviewShown);

        // The keys take over from where the pointer left the cursor.
        host.Input.Mouse.Position = Screen(new Coordinate(2, 3));
        host.Step();
        host.TapKey(Key.DownArrow);
        Assert.Equal(new Coordinate(2, 4), board.CursorSquare);
        Assert.False(sel.IsPreviewShown);
    }
}

public class LastMoveMarkTests
{
    [Fact]
    public void The_mark_sits_on_the_last_stone_placed_in_either_colour_and_follows_undo()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.enableAI = false;
        host.Click("AI_easy");
        host.StepSeconds(1);
        var mark = board.lastMoveMark!;
        Assert.False(mark.ActiveSelf); // the starting stones are no move
        Assert.Null(board.LastMove);

        var played = new List<Coordinate>();
        for (int i = 0; i < 3; i++)
        {
            var color = board.SelectorPiece!.chessColor;
            var c = board.GetAllValidCoordinates(color)[0];
            Assert.True(board.SpawnChess(c, color, true));
            played.Add(c);
            host.Step();
            Assert.True(mark.ActiveSelf);
            Assert.Equal(c, board.LastMove);
            Assert.Equal(new Vector3(0.05f * c.x, Chessboard.LastMoveMarkHeight, -0.05f * c.y), mark.Transform.LocalPosition);
        }

        board.Undo(1);
        host.Step();
        Assert.Equal(played[1], board.LastMove);
        Assert.Equal(0.05f * played[1].x, mark.Transform.LocalPosition.X, 4);
        board.Undo(2);
        host.Step();
        Assert.False(mark.ActiveSelf);
    }
}

public class BoardKeysAroundTests
{
    private static (HeadlessHost Host, Chessboard Board) HandGame()
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.enableAI = false;
        host.TapKey(Key.Digit1);
        host.StepSeconds(1);
        return (host, board);
    }

    [Fact]
    public void Advice_puts_the_cursor_on_the_advised_square_and_steering_away_puts_the_advice_away()
    {
        var (host, board) = HandGame();
        using var _ = host;
        host.TapKey(Key.RightArrow);
        var advised = new Coordinate(3, 2);
        board.ShowSelector();
        board.SelectorPiece!.ChangeToExactCoordinate(advised, 0.025f); // as advice does
        host.Step();
        Assert.Equal(advised, board.CursorSquare);
        Assert.True(board.IsCursorShown);

        host.TapKey(Key.LeftArrow);
        Assert.Equal(new Coordinate(2, 2), board.CursorSquare);
        Assert.False(board.SelectorPiece.disc!.Enabled);
        host.TapKey(Key.S);
        host.TapKey(Key.Enter);
        Assert.Equal(ChessColor.Black, board.chesses[2, 3]?.chessColor);
    }

    [Fact]
    public void While_the_settings_are_shown_the_board_keys_wait()
    {
        var (host, board) = HandGame();
        using var _ = host;
        host.TapKey(Key.Tab);
        host.StepSeconds(1);
        var before = board.CursorSquare;
        host.TapKey(Key.LeftArrow);
        host.TapKey(Key.LeftArrow);
        host.TapKey(Key.Enter);
        Assert.Equal(before, board.CursorSquare);
        Assert.False(board.IsCursorShown);
        Assert.Empty(board.histories);
        host.TapKey(Key.Tab);
        host.StepSeconds(1);
        host.TapKey(Key.LeftArrow);
        Assert.True(board.IsCursorShown);
    }
}

public class AdviceByKeysTests
{
    [Fact]
    public void Advice_from_Gorvanel_puts_the_cursor_on_its_square_and_Enter_plays_it()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Step();
        var board = host.Get<Chessboard>("PF_Chessboard");
        board.chessAI!.enableAI = false;
        host.TapKey(Key.Digit1);
        host.StepSeconds(1);
        for (int i = 0; i < 600 && board.ONNX_AI is { IsReady: false }; i++) host.Step();
        Assert.True(board.ONNX_AI!.IsReady);
        host.TapKey(Key.LeftArrow); // the keys steer
        host.Click("AdviceButton");
        host.StepSeconds(0.5f);
        Assert.Equal(1, board.numAdviceUsed);
        var advised = board.CursorSquare!.Value;
        Assert.Contains(advised, board.GetAllValidCoordinates(ChessColor.Black));
        Assert.True(board.IsCursorShown);
        host.TapKey(Key.Enter);
        Assert.Equal(ChessColor.Black, board.chesses[advised.x, advised.y]?.chessColor);
    }
}

/// <summary>G presses the advice button: the same allowance and ad offer, and nothing where the button does nothing.</summary>
public class AdviceKeyTests
{
    private static (HeadlessHost Host, Chessboard Board, Button Advice) Game(DifficultyAI level)
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Step();
        host.Get<PlayerPreferences>("PlayerPreferences").SetColour(PlayerColour.Black);
        var board = host.Get<Chessboard>("PF_Chessboard");
        host.Get<UIScreenController>("UIScreenController").Show(UIScreenController.GameScreenId, difficulty: level);
        host.StepSeconds(1);
        for (int i = 0; i < 600 && board.ONNX_AI is { IsReady: false }; i++) host.Step();
        Assert.True(board.ONNX_AI!.IsReady);
        return (host, board, host.Get<Button>("AdviceButton"));
    }

    [Fact]
    public void G_gives_advice_from_the_buttons_allowance_and_then_offers_its_ad()
    {
        var (host, board, _) = Game(DifficultyAI.Easy);
        using var _h = host;
        host.TapKey(Key.G);
        host.StepSeconds(0.5f);
        Assert.Equal(1, board.numAdviceUsed);
        Assert.Contains(board.CursorSquare!.Value, board.GetAllValidCoordinates(ChessColor.Black));
        host.Click("AdviceButton"); // the second free one, by the button
        host.StepSeconds(0.5f);
        Assert.Equal(2, board.numAdviceUsed);
        var popup = host.Get<HintPopup>("HintPopup");
        Assert.False(popup.isShowing);
        host.TapKey(Key.G);
        host.StepSeconds(0.5f);
        Assert.True(popup.isShowing); // the ad offer, as a third click shows it
        Assert.Equal(2, board.numAdviceUsed);
    }

    [Theory]
    [InlineData(DifficultyAI.Easy, null)] // while the computer thinks
    [InlineData(DifficultyAI.Sensei, "advice.reason.opponent")]
    [InlineData(DifficultyAI.Master, "advice.reason.opponent")]
    public void G_does_nothing_where_the_button_is_dimmed_and_says_why_when_there_is_a_reason(DifficultyAI level, string? reason)
    {
        var (host, board, advice) = Game(level);
        using var _h = host;
        if (level == DifficultyAI.Easy)
        {
            board.chessAI!.delay = 1;
            host.ClickObject(board.hints[0].GameObject);
            host.Step();
            Assert.Equal(ChessColor.White, board.SelectorPiece!.chessColor);
        }
        Assert.False(advice.IsInteractable());
        host.TapKey(Key.G);
        host.Click("AdviceButton");
        host.Step();
        Assert.Equal((0, 0), (board.numAdviceUsed, board.countHint));
        Assert.Equal(reason, host.Get<ScreenNote>("ScreenNote").ShownKey);
        if (level != DifficultyAI.Easy) return;
        // The computer's move given, advice is the player's again.
        host.StepSeconds(2);
        Assert.Equal(ChessColor.Black, board.SelectorPiece!.chessColor);
        Assert.True(advice.IsInteractable());
    }
}
