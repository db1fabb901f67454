using Raylib_cs;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>The window system's clipboard, through the open window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
