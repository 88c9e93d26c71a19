namespace Lumetta.Media.Vlc.Tests;

/// <summary>A fact that is skipped, with the reason, where libvlc or ffmpeg is missing.</summary>
public sealed class VlcFactAttribute : FactAttribute
{
    public VlcFactAttribute()
    {
        if (VlcTestEnvironment.MissingReason is { } reason) Skip = reason;
    }
}
