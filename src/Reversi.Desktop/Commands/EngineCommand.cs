using System.CommandLine;
using Reversi.Engine;

namespace Reversi.Desktop.Commands;

/// <summary>
/// `reversi engine [--level easy|normal|hard|sensei|master] [--seed N] [--model FILE]`: a level of the game
/// as an NBoard (version 2) engine on standard input and output.
/// </summary>
public static class EngineCommand
{
    public static Command Create()
    {
        var command = new Command("engine", "speak the NBoard protocol on standard input and output, so a Reversi GUI can use a level as an engine")
        {
            OptionValues.OneOf("--level", "LEVEL", "the level that plays: easy, normal, hard, sensei or master (the teacher at full strength, about a second a move)", OptionValues.LevelNames, "sensei"),
            OptionValues.OptionalInt("--seed", "N", "seed of the level's random choices (default: the clock)"),
            OptionValues.ModelFile(),
        };
        command.SetAction(r => Run(
            OptionValues.Level(r.GetValue<string>("--level")!),
            r.GetValue<int?>("--seed") ?? Environment.TickCount,
            r.GetValue<string?>("--model")));
        return command;
    }

    public static int Run(DifficultyAI level, int seed, string? modelPath)
    {
        // Standard output belongs to the protocol: loading errors go to standard error, and the
        // search's own lines are not built at all once the loading sink is gone.
        var loading = new MemoryLogSink();
        using var opponent = new HeadlessOpponent(level, seed, modelPath is null ? null : new ModelAsset(modelPath), log: loading);
        opponent.Scene.Log.RemoveSink(loading);
        foreach (var (lvl, message) in loading.Entries)
        {
            if (lvl == LogLevel.Error) Console.Error.WriteLine("engine: " + message);
        }
        if (!opponent.IsReady)
        {
            Console.Error.WriteLine("engine: the Sensei network is not available; choose another --level.");
            return 1;
        }
        var name = level switch
        {
            DifficultyAI.Sensei => "Gorvanel",
            DifficultyAI.Master => "Gorvanel-Master",
            _ => "Reversi-" + level,
        };
        var session = new NBoardSession(name, opponent.Choose);
        var output = Console.Out;
        var input = new BoundedLineReader(Console.In, NBoardSession.MaxLineLength);
        try
        {
            while (session.Handle(input.ReadLine(), output))
            {
            }
        }
        catch (IOException e)
        {
            // Standard input that cannot be read (a folder given as input, a device gone).
            Console.Error.WriteLine("engine: cannot read the standard input: " + e.Message);
            return 1;
        }
        return 0;
    }
}
