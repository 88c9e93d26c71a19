/*
 * Tells VlcVideoPlayback.Handle which libvlc player event VlcSession has queued.
 */
namespace Lumetta.Media.Vlc;

internal enum VlcSignalKind
{
    Playing,
    Paused,
    EndReached,
    Error,
    LengthChanged,
    VideoTrackAdded,
}
