namespace Lumetta.DemoCatalog.Media;

/// <summary>Measured facts of one progressive file.</summary>
public sealed record RenditionMedia(int Height, int Width, long Size, double Fps, string Md5);
