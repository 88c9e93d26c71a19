using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Net;

/// <summary>Decodes a successful response's body (PNG or JPEG) into <see cref="Texture"/>.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private const long MaxPresize = 16 * 1024 * 1024;

    private MemoryStream? _stream;
    private volatile Texture2D? _texture;

    /// <summary>The decoded image once the request succeeded; null before, and when decoding failed.</summary>
    public Texture2D? Texture => _texture;

    internal override void Open(long? expectedLength) =>
        _stream = new MemoryStream(expectedLength is > 0 ? (int)Math.Min(expectedLength.Value, MaxPresize) : 0);

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellationToken)
    {
        _stream!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    internal override bool Finish(bool isSuccessStatus)
    {
        var stream = _stream;
        _stream = null;
        if (stream is null) return true;
        var bytes = stream.GetBuffer().AsSpan(0, (int)stream.Length);
        _texture = Texture2D.Decode(bytes, Source);
        if (_texture is not null) return true;
        Error = $"Cannot decode the image ({bytes.Length} bytes) from {Source}";
        return false;
    }

    internal override void Abandon() => _stream = null;
}
