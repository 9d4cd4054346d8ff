namespace Ludo.Engine;

/// <summary>A clipboard held in memory: the headless host's, and a fallback when the desktop has none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
