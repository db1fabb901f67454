using System.Globalization;

namespace Reversi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        GuardLocale();
        return ReversiCommandLine.Run(args);
    }

    /// <summary>
    /// A locale name the runtime cannot parse ("a b", "é") ends the process in its first culture
    /// lookup, before a line of ours runs; such a name is set aside for the invariant culture.
    /// </summary>
    private static void GuardLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            var locale = value.Split('.', '@')[0];
            if (locale.All(c => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-')) continue;
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
            return;
        }
    }
}
