using Lumetta.Media.Vlc;

namespace Lumetta.Tests.Player;

/// <summary>A test that plays through libvlc: skipped, with the reason, where libvlc is not installed.</summary>
public sealed class VlcFactAttribute : FactAttribute
{
    public VlcFactAttribute()
    {
        if (!VlcRuntime.IsAvailable) Skip = $"libvlc is not installed (apt-get install libvlc5 vlc-plugin-base): {VlcRuntime.Failure}";
    }
}
