using Reversi.Engine;

namespace Reversi.Desktop.Tests;

/// <summary>The window's keys as the game sees them, frame by frame.</summary>
public sealed class InputFeederTests
{
    private static readonly Key[] Keys = [Key.Enter, Key.Space, Key.M, Key.UpArrow, Key.LeftArrow, Key.LeftAlt];

    [Fact]
    public void A_tap_between_two_frames_is_down_for_one_frame_and_keeps_the_window_awake_until_its_release()
    {
        using var host = new HeadlessHost(_ => { });
        var keyboard = host.Input.Keyboard;
        var feed = new KeyFeed(Keys);
        void Frame(params Key[] down)
        {
            host.Step();
            feed.Write(keyboard, [.. down]);
        }

        // Enter tapped: not down when the frame looks, but pressed since the last one.
        Assert.False(feed.NeedsFrame);
        feed.Pressed(Key.Enter);
        Assert.True(feed.NeedsFrame);
        Frame();
        Assert.True(keyboard.WasPressedThisFrame(Key.Enter) && keyboard.IsDown(Key.Enter));
        // The game holds Enter down: a rest now would swallow its release and the next tap.
        Assert.True(feed.NeedsFrame);
        Frame();
        Assert.True(keyboard.WasReleasedThisFrame(Key.Enter) && !keyboard.IsDown(Key.Enter));
        Assert.False(feed.NeedsFrame);

        // The same key tapped again is a second press.
        feed.Pressed(Key.Enter);
        Frame();
        Assert.True(keyboard.WasPressedThisFrame(Key.Enter));
        Frame();

        // A key pressed and still held is one press, held as long as it is down.
        feed.Pressed(Key.UpArrow);
        Frame(Key.UpArrow);
        Frame(Key.UpArrow);
        Assert.True(keyboard.IsDown(Key.UpArrow) && !keyboard.WasPressedThisFrame(Key.UpArrow));
        Frame();
        Assert.False(keyboard.IsDown(Key.UpArrow));

        // Two keys tapped in one frame both count; Enter tapped with Alt held is the window's.
        feed.Pressed(Key.LeftArrow);
        feed.Pressed(Key.Space);
        Frame();
        Assert.True(keyboard.WasPressedThisFrame(Key.LeftArrow) && keyboard.WasPressedThisFrame(Key.Space));
        feed.Pressed(Key.Enter);
        Frame(Key.LeftAlt);
        Assert.False(keyboard.IsDown(Key.Enter));
    }

    [Fact]
    public void A_click_between_two_polls_is_a_press_for_one_frame_and_a_release_in_the_next()
    {
        var feed = new ClickFeed();
        // Pressed and let go before the window library looked: the server's press makes it a click.
        feed.Heard(1, overWindow: true);
        Assert.True(feed.NeedsFrame);
        Assert.True(feed.Write(down: false));
        Assert.True(feed.NeedsFrame); // the release is still to be fed
        Assert.False(feed.Write(down: false));
        Assert.False(feed.NeedsFrame);

        // A press the library sees is that press, not a second one; its release is its own.
        feed.Heard(1, overWindow: true);
        Assert.True(feed.Write(down: true));
        Assert.True(feed.Write(down: true));
        Assert.False(feed.Write(down: false));
        // Reported before the library's poll saw it down: down a frame early, then the same press.
        feed.Heard(1, overWindow: true);
        Assert.True(feed.Write(down: false));
        Assert.True(feed.Write(down: true));
        Assert.False(feed.Write(down: false));

        // A click on another window is not the game's.
        feed.Heard(1, overWindow: false);
        Assert.False(feed.NeedsFrame);
        Assert.False(feed.Write(down: false));
    }
}
