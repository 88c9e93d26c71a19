namespace Lumetta.Engine.Net;

/// <summary>
/// Streams the body of a successful response straight into a file as it arrives, creating the folder. An
/// error response leaves an existing file untouched.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _stream;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }

    /// <summary>Deletes the partly written file when the transfer does not complete (abort, time-out, error). On by default.</summary>
    public bool RemoveFileOnAbort { get; set; } = true;

    internal override void Open(long? expectedLength)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // No FileStream buffer: the chunks are already large.
        _stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous);
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellationToken) =>
        _stream!.WriteAsync(chunk, cancellationToken);

    internal override bool Finish(bool isSuccessStatus)
    {
        try
        {
            _stream?.Dispose();
            _stream = null;
            return true;
        }
        catch (IOException exception)
        {
            Error = $"Cannot write {FilePath}: {exception.Message}";
            Abandon();
            return false;
        }
    }

    internal override void Abandon()
    {
        if (_stream is null) return;
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // The file is being thrown away or kept as partial; a failing close changes neither.
        }
        _stream = null;
        if (!RemoveFileOnAbort) return;
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Error = $"Cannot remove the partial file {FilePath}: {exception.Message}";
        }
    }
}
