namespace Lumetta.DemoCatalog.Media;

/// <summary>Measured facts of one generated clip: its length and its progressive renditions, lowest first.</summary>
public sealed record ClipMedia(double Duration, IReadOnlyList<RenditionMedia> Renditions);
