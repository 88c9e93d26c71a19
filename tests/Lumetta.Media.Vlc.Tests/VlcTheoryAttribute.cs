namespace Lumetta.Media.Vlc.Tests;

/// <summary>A theory that is skipped, with the reason, where libvlc or ffmpeg is missing.</summary>
public sealed class VlcTheoryAttribute : TheoryAttribute
{
    public VlcTheoryAttribute()
    {
        if (VlcTestEnvironment.MissingReason is { } reason) Skip = reason;
    }
}
