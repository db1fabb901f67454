using System.Text;

namespace Reversi.Desktop.Commands;

/// <summary>
/// Reads lines of at most a given length: the rest of a longer line is skipped as it arrives, so
/// a runaway line costs its reading time but never its size in memory.
/// </summary>
public sealed class BoundedLineReader(TextReader reader, int maxLength)
{
    private readonly StringBuilder line = new();

    /// <summary>The next line, or its first <c>maxLength + 1</c> characters when it is longer; null at the end.</summary>
    public string? ReadLine()
    {
        line.Clear();
        bool any = false;
        while (true)
        {
            int c = reader.Read();
            if (c < 0) return any ? Finish() : null;
            any = true;
            if (c == '\n') return Finish();
            if (line.Length <= maxLength) line.Append((char)c);
        }
    }

    private string Finish()
    {
        if (line.Length > 0 && line.Length <= maxLength && line[^1] == '\r') line.Length--;
        return line.ToString();
    }
}
