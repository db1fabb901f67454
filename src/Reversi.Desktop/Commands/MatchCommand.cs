namespace Reversi.Desktop.Commands;

/// <summary>`reversi match ...`: headless games between two levels.</summary>
public static class MatchCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("match: not available yet");
        return 2;
    }
}
