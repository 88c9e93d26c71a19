namespace Lumetta.DemoCatalog.Media;

/// <summary>ffmpeg or ffprobe failed.</summary>
public sealed class MediaToolException(string message) : Exception(message);
