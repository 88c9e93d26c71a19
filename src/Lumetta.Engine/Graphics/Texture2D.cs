using StbImageSharp;
using StbImageWriteSharp;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Lumetta.Engine.Graphics;

/// <summary>
/// An RGBA8 image in main memory, top row first. The window host keeps the GPU copy and uploads it again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private int _version = 1;

    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
        Name = name;
        Id = TextureRegistry.Register(this);
    }

    // Takes ownership of pixels, which holds width x height RGBA8.
    internal Texture2D(byte[] pixels, int width, int height, string name)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
        Id = TextureRegistry.Register(this);
    }

    /// <summary>The key of this texture's GPU copy in the window host.</summary>
    public int Id { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA8, top row first. After writing into it directly, call <see cref="MarkPixelsChanged"/>.</summary>
    public byte[] Pixels { get; private set; }

    public string Name { get; set; }

    /// <summary>
    /// Every pixel is fully opaque (a video frame): drawn with a fully opaque tint and square corners, it replaces
    /// what lies under it, so the renderer may skip blending, which reads every covered pixel back.
    /// </summary>
    public bool IsOpaque { get; set; }

    /// <summary>Grows by one whenever the pixels change; starts at 1.</summary>
    public int Version => Volatile.Read(ref _version);

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Decodes a PNG or JPEG image; null when the data is not a supported image or announces more than
    /// <see cref="DecodedImage.MaxDimension"/> a side.
    /// </summary>
    public static Texture2D? Decode(byte[] data, string name = "") => Decode(data.AsSpan(), name);

    /// <inheritdoc cref="Decode(byte[], string)"/>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        using var image = DecodedImage.Decode(data);
        return image?.ToTexture(name);
    }

    /// <summary>The width and height a PNG or JPEG header announces, read without decoding; false when it is not one.</summary>
    public static unsafe bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.IsEmpty) return false;
        try
        {
            fixed (byte* pointer = data)
            {
                using var stream = new UnmanagedMemoryStream(pointer, data.Length);
                if (ImageInfo.FromStream(stream) is not { } header) return false;
                width = header.Width;
                height = header.Height;
                return true;
            }
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Replaces the content with a decoded PNG or JPEG image; false (content unchanged) on bad data.</summary>
    public bool LoadImage(byte[] data)
    {
        if (IsDestroyed) return false;
        using var image = DecodedImage.Decode(data);
        if (image is null) return false;
        var pixels = image.CopyPixels();
        Width = image.Width;
        Height = image.Height;
        Pixels = pixels;
        MarkPixelsChanged();
        return true;
    }

    /// <summary>Copies <paramref name="rgba"/> in as the new content, which may change the size.</summary>
    public void SetPixels(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        if (IsDestroyed) throw new InvalidOperationException($"Texture '{Name}' was destroyed.");

        if (Pixels.Length != rgba.Length) Pixels = new byte[rgba.Length];
        rgba.CopyTo(Pixels, 0);
        Width = width;
        Height = height;
        MarkPixelsChanged();
    }

    public void MarkPixelsChanged() => Interlocked.Increment(ref _version);

    public byte[] EncodeToPng()
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Encodes as JPEG (alpha dropped) with <paramref name="quality"/> 1..100.</summary>
    public byte[] EncodeToJpg(int quality = 75) => EncodeToJpg(Pixels, Width, Height, quality);

    /// <summary>Encodes <paramref name="rgba"/> (RGBA8, top row first) as JPEG; pure, so safe on a worker thread.</summary>
    public static byte[] EncodeToJpg(byte[] rgba, int width, int height, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, WriteComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    /// <summary>Frees the pixels and the GPU copy; the texture is empty (0x0) afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Pixels = [];
        Width = 0;
        Height = 0;
        MarkPixelsChanged();
        TextureRegistry.Release(Id);
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height} #{Id}";
}
