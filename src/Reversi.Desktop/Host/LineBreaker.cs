namespace Reversi.Desktop;

/// <summary>
/// Greedy line breaking for mixed Latin and Japanese text: Latin words break only at spaces,
/// Japanese text between any two characters, except that closing marks (、。」）！？ and the
/// like) never start a line and opening brackets never end one.
/// </summary>
internal static class LineBreaker
{
    private const string NoStart = "、。，．,.・：；:;？！?!゛゜ヽヾゝゞ々ー」』）〕］｝〉》】〙〗)]}%‐–—…‥”’ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    private const string NoEnd = "「『（〔［｛〈《【〘〖([{“‘";

    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF
        or >= 0x3000 and <= 0x30FF
        or >= 0x31F0 and <= 0x31FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFFEF;

    public static bool CannotStartLine(int cp) => cp <= 0xFFFF && NoStart.Contains((char)cp, StringComparison.Ordinal);

    public static bool CannotEndLine(int cp) => cp <= 0xFFFF && NoEnd.Contains((char)cp, StringComparison.Ordinal);

    /// <summary>Whether a line may end between these two neighbours (neither being a space).</summary>
    public static bool CanBreakBetween(int before, int after) =>
        (IsWide(before) || IsWide(after)) && !CannotStartLine(after) && !CannotEndLine(before);

    /// <summary>
    /// Splits the characters into lines no wider than <paramref name="maxWidth"/> (none when it
    /// is 0 or less), at newlines and break chances; a line break at a space drops the space.
    /// A run with no chance to break in it is cut where it overflows.
    /// </summary>
    public static void Break(ReadOnlySpan<int> cps, ReadOnlySpan<float> advances, float maxWidth, List<(int Start, int Length, float Width)> lines)
    {
        int lineStart = 0;
        float width = 0;
        int breakEnd = -1, breakNext = -1;
        float breakWidth = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i - lineStart, width));
                lineStart = i + 1;
                width = 0;
                breakEnd = -1;
                continue;
            }
            if (i > lineStart && cp != ' ' && cps[i - 1] != ' ' && CanBreakBetween(cps[i - 1], cp))
            {
                breakEnd = i;
                breakNext = i;
                breakWidth = width;
            }
            float adv = advances[i];
            if (maxWidth > 0 && width + adv > maxWidth + 0.5f && i > lineStart && cp != ' ')
            {
                int end, next;
                if (breakEnd > lineStart)
                {
                    (end, next) = (breakEnd, breakNext);
                }
                else
                {
                    // Nowhere to break: cut here, but take the last character along rather than
                    // start the line with a closing mark.
                    end = i;
                    if (CannotStartLine(cp) && end - 1 > lineStart) end--;
                    next = end;
                }
                lines.Add((lineStart, end - lineStart, Sum(advances, lineStart, end)));
                lineStart = next;
                width = Sum(advances, lineStart, i);
                breakEnd = -1;
            }
            if (cp == ' ' && i > lineStart)
            {
                breakEnd = i;
                breakNext = i + 1;
                breakWidth = width;
            }
            width += adv;
        }
        lines.Add((lineStart, cps.Length - lineStart, width));
    }

    private static float Sum(ReadOnlySpan<float> advances, int from, int to)
    {
        float w = 0;
        for (int j = from; j < to; j++) w += advances[j];
        return w;
    }
}
