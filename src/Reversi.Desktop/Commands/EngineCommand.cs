namespace Reversi.Desktop.Commands;

/// <summary>`reversi engine ...`: an NBoard engine on standard input and output.</summary>
public static class EngineCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("engine: not available yet");
        return 2;
    }
}
