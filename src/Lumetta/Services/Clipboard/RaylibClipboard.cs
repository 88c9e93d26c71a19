using Raylib_cs;

namespace Lumetta.Services.Clipboard;

/// <summary>The window's clipboard through raylib; used from the frame loop only.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string? GetText() => Raylib.GetClipboardText_();
}
