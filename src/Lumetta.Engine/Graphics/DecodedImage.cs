using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Lumetta.Engine.Graphics;

/// <summary>
/// A PNG or JPEG decoded to RGBA8 (top row first) in native memory. A picture that is only shrunk or encoded
/// again never takes a full-size managed array: those land on the large object heap, and a scroll through a big
/// album decoding one per thumbnail set off a gen2 collection every few dozen pictures. Any number of threads
/// may read it at once; dispose it once every reader is done (a forgotten one is freed when collected).
/// </summary>
public sealed unsafe class DecodedImage : IDisposable
{
    /// <summary>Larger images are refused before decoding: one would take gigabytes once expanded to RGBA.</summary>
    public const int MaxDimension = 16384;

    private static int s_live;

    // Allocated by the decoder with Marshal.AllocHGlobal, so freed with FreeHGlobal.
    private nint _pixels;

    private DecodedImage(byte* pixels, int width, int height)
    {
        _pixels = (nint)pixels;
        Width = width;
        Height = height;
        Interlocked.Increment(ref s_live);
    }

    ~DecodedImage() => Free();

    public int Width { get; }

    public int Height { get; }

    /// <summary>Decoded images not yet freed, in the whole process.</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    public bool IsDisposed => Volatile.Read(ref _pixels) == 0;

    /// <summary>
    /// The RGBA8 pixels, top row first. Valid only while this image is neither disposed nor collected: keep the
    /// image itself referenced while the span is used.
    /// </summary>
    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            var pixels = Volatile.Read(ref _pixels);
            ObjectDisposedException.ThrowIf(pixels == 0, this);
            return new ReadOnlySpan<byte>((void*)pixels, Width * Height * 4);
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG image; null when the data is not a supported image, or when its header announces more
    /// than <see cref="MaxDimension"/> a side or more than <paramref name="maxPixels"/> in all (refused before decoding).
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data, long maxPixels = long.MaxValue)
    {
        if (data.IsEmpty) return null;
        try
        {
            fixed (byte* pointer = data)
            {
                using var stream = new UnmanagedMemoryStream(pointer, data.Length);
                if (ImageInfo.FromStream(stream) is not { } header || header.Width <= 0 || header.Height <= 0 ||
                    header.Width > MaxDimension || header.Height > MaxDimension || (long)header.Width * header.Height > maxPixels)
                    return null;
                stream.Position = 0;
                int width, height, components;
                var pixels = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &width, &height, &components, (int)ReadComponents.RedGreenBlueAlpha);
                if (pixels is null) return null;
                if (width != header.Width || height != header.Height)
                {
                    Marshal.FreeHGlobal((nint)pixels);
                    return null;
                }
                return new DecodedImage(pixels, width, height);
            }
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>A texture holding a copy of the pixels.</summary>
    public Texture2D ToTexture(string name = "") => new(CopyPixels(), Width, Height, name);

    /// <summary>A managed copy of the pixels.</summary>
    public byte[] CopyPixels()
    {
        var copy = GC.AllocateUninitializedArray<byte>(Width * Height * 4);
        Pixels.CopyTo(copy);
        GC.KeepAlive(this);
        return copy;
    }

    /// <summary>A texture of <paramref name="width"/> by <paramref name="height"/> averaging the pixels, as <see cref="TextureScaler.Downscale(Texture2D, int, int)"/> does.</summary>
    public Texture2D Downscale(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var result = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));
        TextureScaler.Downscale(Pixels, Width, Height, result, width, height);
        GC.KeepAlive(this);
        return new Texture2D(result, width, height, name);
    }

    /// <summary>Encodes as JPEG (alpha dropped) with <paramref name="quality"/> 1..100, as <see cref="Texture2D.EncodeToJpg(int)"/> does.</summary>
    public byte[] EncodeToJpg(int quality = 75)
    {
        var pixels = Volatile.Read(ref _pixels);
        ObjectDisposedException.ThrowIf(pixels == 0, this);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg((void*)pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        GC.KeepAlive(this);
        return output.ToArray();
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var pixels = Interlocked.Exchange(ref _pixels, 0);
        if (pixels == 0) return;
        Marshal.FreeHGlobal(pixels);
        Interlocked.Decrement(ref s_live);
    }
}
