namespace Lumetta.Engine.Storage;

/// <summary>A file of the user's folders that is not read: not a regular file, or longer than it may be.</summary>
public sealed class RefusedFileException(string path, string reason)
    : IOException($"{path} is not read: {reason}")
{
    public string FilePath { get; } = path;

    /// <summary>Why, without the path: "it is a FIFO, not a regular file".</summary>
    public string Reason { get; } = reason;
}
