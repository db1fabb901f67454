using System.CommandLine;
using System.CommandLine.Help;
using Reversi.Desktop.Commands;

namespace Reversi.Desktop;

/// <summary>
/// The command line of `reversi`: the window by default, and the commands match, engine and
/// sensei-bench. A line that does not parse is one sentence on standard error and exit code 2;
/// a run that cannot start (no display, no network) exits with 1.
/// </summary>
public static class ReversiCommandLine
{
    public const int UsageError = 2;

    public static RootCommand Build()
    {
        var root = new RootCommand("A Reversi game against the computer. Without a command it opens the game's window.");
        HostOptions.AddTo(root);
        root.SetAction(r => RunWindow(HostOptions.From(r)));
        root.Subcommands.Add(MatchCommand.Create());
        root.Subcommands.Add(EngineCommand.Create());
        root.Subcommands.Add(SenseiBenchCommand.Create());
        root.Subcommands.Add(ReviewBenchCommand.Create());
        return root;
    }

    /// <summary>
    /// The window. Every scene but the game is a scripted check: without --data-dir it plays in a
    /// throwaway folder, so it never counts games, leaves a game to continue or uses up the
    /// player's free games.
    /// </summary>
    public static int RunWindow(HostOptions options, Func<HostOptions, int>? window = null)
    {
        window ??= WindowHost.Run;
        if (options.DataDir is not null || options.SceneName == "game") return DataFolderGuard.Run(options, window);
        var scratch = Path.Combine(Path.GetTempPath(), FormattableString.Invariant($"reversi-scene-{Environment.ProcessId}"));
        options.DataDir = scratch;
        try
        {
            return DataFolderGuard.Run(options, window);
        }
        finally
        {
            try { Directory.Delete(scratch, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover in the temp folder harms nobody */ }
        }
    }

    /// <summary>Parses a line; "@file" is an ordinary value here (a click at a frame), not a response file.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) =>
        Build().Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    public static int Run(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var result = Parse(args);
        // Help wins over a mistake elsewhere on the line, as the user asked for it. The version's
        // action lets words it does not know pass unremarked: they are a mistake all the same.
        var problem = result.Errors.Count > 0 ? result.Errors[0].Message
            : result.UnmatchedTokens.Count > 0 ? $"Unrecognized command or argument '{result.UnmatchedTokens[0]}'" : null;
        if (problem is not null && result.Action is not HelpAction)
        {
            var command = result.CommandResult.Command;
            var name = command is RootCommand ? "reversi" : "reversi " + command.Name;
            // The parser's own messages may run over lines; the user gets one.
            var message = string.Join(' ', problem.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            error.WriteLine($"{name}: {message.TrimEnd('.')} (see {name} --help)");
            return UsageError;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
