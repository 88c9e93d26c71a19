using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Net;

/// <summary>
/// Decodes a successful response's body (PNG or JPEG) into <see cref="Texture"/>, or with <see cref="KeepsImage"/>
/// into <see cref="Image"/>.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private const long MaxPresize = 16 * 1024 * 1024;

    /// <summary>The default <see cref="DownloadHandler.MaxBytes"/>: 16 MB of encoded picture.</summary>
    public const long DefaultMaxBytes = 16 * 1024 * 1024;

    /// <summary>The default <see cref="MaxPixels"/>: 4096 × 4096, 64 MB once decoded.</summary>
    public const long DefaultMaxPixels = 4096L * 4096;

    private MemoryStream? _stream;
    private volatile Texture2D? _texture;
    private volatile DecodedImage? _image;

    /// <summary>The decoded image once the request succeeded; null before, when decoding failed, and with <see cref="KeepsImage"/>.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>
    /// Decode into <see cref="Image"/>, in native memory, instead of <see cref="Texture"/>: for a picture that is
    /// shrunk or encoded again before it is shown.
    /// </summary>
    public bool KeepsImage { get; init; }

    /// <summary>With <see cref="KeepsImage"/>, the decoded image once the request succeeded; whoever reads it disposes it.</summary>
    public DecodedImage? Image => _image;

    /// <summary>The largest picture (width × height) decoded; a header announcing more is refused before decoding.</summary>
    public long MaxPixels { get; set; } = DefaultMaxPixels;

    public DownloadHandlerTexture()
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
        var stream = _stream;
        _stream = null;
        if (stream is null) return true;
        var bytes = stream.GetBuffer().AsSpan(0, (int)stream.Length);
        if (Texture2D.TryReadSize(bytes, out var width, out var height) && (long)width * height > MaxPixels)
        {
            Error = $"The image from {Source} is too large to decode ({width}x{height})";
            return false;
        }
        if (KeepsImage)
        {
            _image = DecodedImage.Decode(bytes);
            if (_image is not null) return true;
        }
        else
        {
            _texture = Texture2D.Decode(bytes, Source);
            if (_texture is not null) return true;
        }
        Error = $"Cannot decode the image ({bytes.Length} bytes) from {Source}";
        return false;
    }

    internal override void Abandon() => _stream = null;
}
