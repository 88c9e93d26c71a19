namespace Lumetta.Media.Vlc;

/// <summary>A libvlc player event, queued on libvlc's thread and handled on the frame loop.</summary>
internal readonly record struct VlcSignal(VlcSignalKind Kind, long Value = 0);
