namespace Reversi.Teacher.Fit;

/// <summary>Progress and figures on standard output, numbers always in the invariant culture.</summary>
internal static class Say
{
    public static void Line(FormattableString text) => Console.WriteLine(FormattableString.Invariant(text));
}
