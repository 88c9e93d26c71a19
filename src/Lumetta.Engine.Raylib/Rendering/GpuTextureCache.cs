using System.Collections.Concurrent;
using Lumetta.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Uploads engine textures on first use and again when their version changes; frees GPU copies of textures
/// that were released (from any thread, queued here) or not drawn for a while.
/// </summary>
internal sealed unsafe class GpuTextureCache : ITextureBackend, IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is freed (it is uploaded again when shown).</summary>
    private const int UnusedFrames = 500;
    /// <summary>A texture uploaded again within this many frames counts as dynamic.</summary>
    private const int DynamicWindow = 25;

    private readonly Dictionary<int, GpuTexture> _textures = [];
    private readonly ConcurrentQueue<int> _released = new();
    private readonly List<int> _expired = [];
    private long _frame;

    public int Count => _textures.Count;
    public int Uploads { get; private set; }

    public void Release(int textureId) => _released.Enqueue(textureId);

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it when new or changed; null for an empty texture.</summary>
    public GpuTexture? Get(Texture2D texture)
    {
        if (texture.IsDestroyed || texture.Width == 0 || texture.Height == 0) return null;
        var version = texture.Version;
        if (_textures.TryGetValue(texture.Id, out var entry))
        {
            entry.LastUsedFrame = _frame;
            if (entry.Version == version) return entry;
            Upload(texture, entry, version);
            return entry;
        }
        entry = new GpuTexture { LastUsedFrame = _frame, LastUploadFrame = long.MinValue / 2 };
        Upload(texture, entry, version);
        _textures.Add(texture.Id, entry);
        return entry;
    }

    /// <summary>Frees queued releases; call once per frame on the render thread.</summary>
    public void BeginFrame()
    {
        while (_released.TryDequeue(out var id))
        {
            if (!_textures.Remove(id, out var entry)) continue;
            RL.UnloadTexture(entry.Texture);
        }
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 50 != 0) return;
        foreach (var (id, entry) in _textures)
            if (_frame - entry.LastUsedFrame > UnusedFrames) _expired.Add(id);
        for (var i = 0; i < _expired.Count; i++)
        {
            RL.UnloadTexture(_textures[_expired[i]].Texture);
            _textures.Remove(_expired[i]);
        }
        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) RL.UnloadTexture(entry.Texture);
        _textures.Clear();
        _released.Clear();
    }

    private void Upload(Texture2D source, GpuTexture entry, int version)
    {
        var pixels = source.Pixels;
        var width = source.Width;
        var height = source.Height;
        if (pixels.Length < width * height * 4) return;
        var dynamic = entry.Dynamic || _frame - entry.LastUploadFrame <= DynamicWindow;
        var sameSize = entry.Texture.Id != 0 && entry.Texture.Width == width && entry.Texture.Height == height && dynamic == entry.Dynamic;
        fixed (byte* data = pixels)
        {
            if (sameSize)
            {
                RL.UpdateTexture(entry.Texture, data);
            }
            else
            {
                if (entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = RL.LoadTextureFromImage(image);
                RL.SetTextureWrap(entry.Texture, Raylib_cs.TextureWrap.Clamp);
            }
        }
        entry.Dynamic = dynamic;
        if (!dynamic)
        {
            // Mipmaps keep large pictures drawn small (thumbnails) from shimmering.
            RL.GenTextureMipmaps(ref entry.Texture);
            RL.SetTextureFilter(entry.Texture, Raylib_cs.TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(entry.Texture, Raylib_cs.TextureFilter.Bilinear);
        entry.Version = version;
        entry.LastUploadFrame = _frame;
        Uploads++;
    }
}
