namespace Reversi.Engine;

/// <summary>The system clipboard, for text: the desktop host puts in the real one.</summary>
public interface IClipboard
{
    void SetText(string text);

    string GetText();
}

/// <summary>A clipboard of the process's own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public void SetText(string text) => this.text = text;

    public string GetText() => text;
}
