/*
 * Lets a video player be attached to a scene object as a component. Playback is left to subclasses
 * through abstract members, while the event is held here; C# lets only the declaring class invoke
 * it, so subclasses report through the protected raise method.
 */
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Video;

/// <summary>The video playback component of a scene object; see <see cref="IVideoPlayback"/>.</summary>
public abstract class VideoPlaybackComponent : Component, IVideoPlayback
{
    public abstract void Open(string pathOrUrl);
    public abstract void Close();
    public abstract void Play();
    public abstract void Pause();
    public abstract void Stop();
    public abstract void Rewind();
    public abstract void FastSeek(long milliseconds);

    public abstract string? Source { get; }
    public abstract bool CanPlay { get; }
    public abstract bool IsPlaying { get; }
    public abstract bool IsPaused { get; }
    public abstract bool IsFinished { get; }
    public abstract long CurrentTimeMs { get; }
    public abstract long DurationMs { get; }
    public abstract int VideoWidth { get; }
    public abstract int VideoHeight { get; }
    public abstract float Volume { get; set; }
    public abstract bool Mute { get; set; }
    public abstract Texture2D? Texture { get; }

    public event Action<VideoPlaybackEvent, VideoErrorCode>? EventReceived;

    /// <summary>Raises <see cref="EventReceived"/>; call only on the frame loop. A throwing listener is logged.</summary>
    protected void Raise(VideoPlaybackEvent e, VideoErrorCode code = VideoErrorCode.None)
    {
        // Listeners run inside this call, so a subclass should update its state first. Catching
        // here lets the calling playback step carry on after a listener throws, though the
        // invocation itself ends at that listener.
        try { EventReceived?.Invoke(e, code); }
        catch (Exception ex) { Diagnostics.Log.Error($"[{GetType().Name}] listener of {e} failed: {ex.Message}", ex, this); }
    }
}
