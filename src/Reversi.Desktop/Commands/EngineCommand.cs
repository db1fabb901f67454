using Reversi.Engine;

namespace Reversi.Desktop.Commands;

/// <summary>
/// `reversi engine [--level easy|normal|hard|sensei] [--seed N] [--model FILE]`: a level of the game
/// as an NBoard (version 2) engine on standard input and output.
/// </summary>
public static class EngineCommand
{
    public static int Run(string[] args)
    {
        var level = DifficultyAI.Sensei;
        int seed = Environment.TickCount;
        string? modelPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--level":
                    var name = Next();
                    if (name is null || !Enum.TryParse(name, ignoreCase: true, out level) || level == DifficultyAI.NotSet)
                        return Usage("unknown level " + name);
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), out seed)) return Usage("--seed needs a number");
                    break;
                case "--model":
                    modelPath = Next();
                    if (modelPath is null) return Usage("--model needs a file");
                    break;
                default:
                    return Usage("unknown option " + args[i]);
            }
        }

        // Standard output belongs to the protocol: loading errors go to standard error, and the
        // search's own lines are not built at all once the loading sink is gone.
        var loading = new MemoryLogSink();
        using var opponent = new HeadlessOpponent(level, seed, modelPath is null ? null : new ModelAsset(Path.GetFullPath(modelPath)), log: loading);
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
        var session = new NBoardSession(level == DifficultyAI.Sensei ? "Gorvanel" : "Reversi-" + level, opponent.Choose);
        var output = Console.Out;
        while (session.Handle(Console.In.ReadLine(), output))
        {
        }
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("engine: " + problem);
        Console.Error.WriteLine("usage: reversi engine [--level easy|normal|hard|sensei] [--seed N] [--model FILE]");
        return 2;
    }
}
