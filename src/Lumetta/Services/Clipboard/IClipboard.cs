/*
 * Text copy and paste, kept by raylib or in memory.
 */
namespace Lumetta.Services.Clipboard;

/// <summary>The window's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);

    string? GetText();
}
