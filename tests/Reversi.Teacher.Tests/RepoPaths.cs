namespace Reversi.Teacher.Tests;

/// <summary>Finds the checkout's root from the test's output folder.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "training", "build_model.sh")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (with tools/training/build_model.sh) was not found.");
    }
}
