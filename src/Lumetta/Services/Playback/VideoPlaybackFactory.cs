using Lumetta.Engine.Video;

namespace Lumetta.Services.Playback;

/// <summary>A playback factory from a function: the program passes libvlc's, tests a scripted stand-in.</summary>
public sealed class VideoPlaybackFactory(Func<VideoPlaybackComponent> create) : IVideoPlaybackFactory
{
    public VideoPlaybackComponent Create() => create();
}
