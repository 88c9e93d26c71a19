using Lumetta.Engine.Video;

namespace Lumetta.Services.Playback;

/// <summary>Makes the component that opens and plays videos for the player screen.</summary>
public interface IVideoPlaybackFactory
{
    VideoPlaybackComponent Create();
}
