namespace Reversi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window host comes next; for now the scene is built headless to prove it stands.
        var host = new Reversi.Engine.HeadlessHost(Reversi.GameScene.Build);
        host.StepFrames(args.Length);
        Console.WriteLine("Reversi scene built.");
        return 0;
    }
}
