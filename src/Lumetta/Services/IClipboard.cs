namespace Lumetta.Services;

/// <summary>The window's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);

    string? GetText();
}
