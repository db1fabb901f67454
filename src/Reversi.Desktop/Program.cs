namespace Reversi.Desktop;

public static class Program
{
    public static int Main(string[] args) => ReversiCommandLine.Run(args);
}
