namespace Reversi.Desktop.Tests;

/// <summary>The window maximised by the window manager, as a player does with the title bar's button.</summary>
[Collection(RealInputCollection.Name)]
public sealed class MaximiseTests
{
    [SkippableFact]
    public void A_window_left_maximised_opens_maximised_and_un_maximising_gives_back_its_normal_size()
    {
        Skip.If(PlayerSession.WindowManagerSkipReason is not null, PlayerSession.WindowManagerSkipReason);
        var data = PlayerSession.NewDataDir();
        try
        {
            (int Width, int Height) normal;
            using (var first = PlayerSession.OpenAsLeft(data))
            {
                normal = first.Size();
                Assert.Contains("(fitted to the monitor)", first.Log, StringComparison.Ordinal);
                first.Maximize(true);
                first.WaitFor(() => first.Size().Width > normal.Width + 100, "maximised");
                PlayerSession.Pause();
                first.Hold("Escape", 1.3);
                Assert.Equal(0, first.WaitForExit());
            }
            Assert.Contains("\"maximized\": true", File.ReadAllText(Path.Combine(data, "window.json")), StringComparison.Ordinal);

            using var second = PlayerSession.OpenAsLeft(data);
            second.WaitFor(() => second.Size().Width > normal.Width + 100, "opened maximised");
            second.Maximize(false);
            second.WaitFor(() => second.Size() == normal, FormattableString.Invariant($"back at {normal.Width}x{normal.Height} (is {second.Size()})"));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
