namespace Lumetta.Infra.Backend;

/// <summary>
/// Progress of one download: 0..1 while it runs, exactly 1 once when it completed, -1 when it failed.
/// </summary>
public delegate void FileDownloadProgressionUpdate(string downloadKey, float progressionStatus);
