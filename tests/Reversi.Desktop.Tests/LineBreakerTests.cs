using Reversi.Desktop;

namespace Reversi.Desktop.Tests;

public class LineBreakerTests
{
    // Every character one unit wide, so the width is a character count.
    [Theory]
    [InlineData("Press Esc to close", 10, "Press Esc|to close")]
    [InlineData("ボタンEscで戻る", 5, "ボタン|Escで戻|る")]
    [InlineData("あいう、えお", 3, "あい|う、え|お")]
    [InlineData("はい。いいえ！", 3, "はい。|いい|え！")]
    [InlineData("あい「う」", 3, "あい|「う」")]
    [InlineData("abcdefgh", 3, "abc|def|gh")]
    [InlineData("abc.", 3, "ab|c.")]
    [InlineData("ab\ncd", 0, "ab|cd")]
    [InlineData("短い", 10, "短い")]
    public void Breaks_between_words_and_keeps_closing_marks_off_the_line_start(string text, float width, string expected)
    {
        var cps = text.Select(c => (int)c).ToArray();
        var advances = cps.Select(c => c == '\n' ? 0f : 1f).ToArray();
        var lines = new List<(int Start, int Length, float Width)>();
        LineBreaker.Break(cps, advances, width, lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        foreach (var l in lines) Assert.Equal(text.Substring(l.Start, l.Length).Count(c => c != '\n'), l.Width);
    }
}
