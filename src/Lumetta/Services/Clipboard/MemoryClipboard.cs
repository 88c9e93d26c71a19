namespace Lumetta.Services.Clipboard;

/// <summary>A clipboard of the program's own, for runs without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public void SetText(string text) => _text = text;

    public string? GetText() => _text;
}
