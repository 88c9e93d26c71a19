using System.Collections.Concurrent;
using System.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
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
    private int _uploadsThisFrame;
    private long _uploadTicks;

    public int Count => _textures.Count;
    public int Uploads { get; private set; }

    public void Release(int textureId) => _released.Enqueue(textureId);

    /// <summary>
    /// The GPU texture for <paramref name="texture"/> drawn at <paramref name="drawnWidth"/> by
    /// <paramref name="drawnHeight"/> pixels, uploading it when new or changed; null for an empty texture, and
    /// for a new picture whose upload waits for a later frame (see <see cref="UploadsDeferred"/>).
    /// </summary>
    public GpuTexture? Get(Texture2D texture, float drawnWidth, float drawnHeight)
    {
        if (texture.IsDestroyed || texture.Width == 0 || texture.Height == 0) return null;
        var version = texture.Version;
        if (_textures.TryGetValue(texture.Id, out var entry))
        {
            entry.LastUsedFrame = _frame;
            if (entry.Version != version)
            {
                // Pictures that change all the time (video) always go; the others share the frame's budget.
                if (!entry.Dynamic && !MayUpload()) return Defer(entry);
                Upload(texture, entry, version);
            }
            if (!entry.Dynamic && !entry.HasMipmaps && IsMinified(entry, drawnWidth, drawnHeight)) AddMipmaps(entry);
            return entry;
        }
        if (!MayUpload()) return Defer(null);
        entry = new GpuTexture { LastUsedFrame = _frame, LastUploadFrame = long.MinValue / 2 };
        Upload(texture, entry, version);
        _textures.Add(texture.Id, entry);
        if (IsMinified(entry, drawnWidth, drawnHeight)) AddMipmaps(entry);
        return entry;
    }

    /// <summary>Pictures whose upload was put off to a later frame during this one; that frame must be drawn.</summary>
    public int UploadsDeferred { get; private set; }

    /// <summary>Upload work one frame may take, so a page of thumbnails arriving together spreads over frames.</summary>
    public TimeSpan UploadBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>Most new or changed still pictures uploaded in one frame.</summary>
    public int MaxUploadsPerFrame { get; set; } = 4;

    private bool MayUpload()
    {
        // One upload per frame always goes, so a big picture cannot wait for ever.
        if (_uploadsThisFrame == 0) return true;
        return _uploadsThisFrame < MaxUploadsPerFrame && _uploadTicks < UploadBudget.Ticks;
    }

    private GpuTexture? Defer(GpuTexture? stale)
    {
        UploadsDeferred++;
        return stale is { Texture.Id: not 0 } ? stale : null;
    }

    /// <summary>Drawn at under two thirds of its size, a picture needs mipmaps not to shimmer.</summary>
    private static bool IsMinified(GpuTexture entry, float drawnWidth, float drawnHeight) =>
        drawnWidth > 0f && drawnHeight > 0f && entry.Texture.Width > 1.5f * drawnWidth && entry.Texture.Height > 1.5f * drawnHeight;

    private static void AddMipmaps(GpuTexture entry)
    {
        var started = Stopwatch.GetTimestamp();
        RL.GenTextureMipmaps(ref entry.Texture);
        RL.SetTextureFilter(entry.Texture, Raylib_cs.TextureFilter.Trilinear);
        entry.HasMipmaps = true;
        Host.Current?.Profiler.AddWork("mipmaps", Stopwatch.GetTimestamp() - started);
    }

    /// <summary>Frees queued releases; call once per frame on the render thread.</summary>
    public void BeginFrame()
    {
        _uploadsThisFrame = 0;
        _uploadTicks = 0;
        UploadsDeferred = 0;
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
        var started = Stopwatch.GetTimestamp();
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
        // Mipmaps come later, only for pictures drawn much smaller than they are (see IsMinified).
        entry.HasMipmaps = false;
        RL.SetTextureFilter(entry.Texture, Raylib_cs.TextureFilter.Bilinear);
        entry.Version = version;
        entry.LastUploadFrame = _frame;
        Uploads++;
        _uploadsThisFrame++;
        var spent = Stopwatch.GetTimestamp() - started;
        _uploadTicks += Stopwatch.GetElapsedTime(started, started + spent).Ticks;
        Host.Current?.Profiler.AddUpload(spent);
    }
}
