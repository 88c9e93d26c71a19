namespace Lumetta.Engine.Net;

/// <summary>Keeps the body in memory, also for error responses so an error document can be read.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // Pre-sizing to a server's Content-Length is capped so a lying header cannot reserve huge memory.
    private const long MaxPresize = 16 * 1024 * 1024;

    /// <summary>The default <see cref="DownloadHandler.MaxBytes"/>: 16 MB: far above any API document this program reads.</summary>
    public const long DefaultMaxBytes = 16 * 1024 * 1024;

    private MemoryStream? _stream;
    private volatile byte[]? _data;

    public override byte[]? Data => _data;

    internal override bool AcceptsBody(bool isSuccessStatus) => true;

    public DownloadHandlerBuffer()
    {
        MaxBytes = DefaultMaxBytes;
    }

    internal override void Open(long? expectedLength) =>
        _stream = new MemoryStream(expectedLength is > 0 ? (int)Math.Min(expectedLength.Value, Math.Min(MaxPresize, MaxBytes > 0 ? MaxBytes : MaxPresize)) : 0);

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellationToken)
    {
        _stream!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    internal override bool Finish(bool isSuccessStatus)
    {
        _data = _stream?.ToArray() ?? [];
        _stream = null;
        return true;
    }

    internal override void Abandon() => _stream = null;
}
