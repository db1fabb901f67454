using Reversi.Desktop.Commands;

namespace Reversi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "match") return MatchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "engine") return EngineCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sensei-bench") return SenseiBenchCommand.Run(args[1..]);

        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"reversi: {e.Message}");
            Console.Error.Write(HostOptions.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Write(HostOptions.Usage());
            return 0;
        }
        return WindowHost.Run(options);
    }
}
