namespace Lumetta.Infra;

/// <summary>The data folder cannot be created or written (read-only, another user's, a read-only disk).</summary>
public sealed class DataFolderNotWritableException(string folder, string reason, Exception? inner = null)
    : IOException($"The data folder {folder} cannot be written ({reason}). Make it writable, or choose another with --data-dir.", inner)
{
    public string Folder { get; } = folder;
}
