using System.Runtime.InteropServices;

namespace Lumetta.Media.Vlc;

/// <summary>
/// Three native RGBA pictures shared with libvlc's video thread: the decoder writes one, one holds the
/// latest complete frame, the frame loop reads the third. Only index swaps happen across threads.
/// </summary>
internal sealed unsafe class VlcFrameBuffer : IDisposable
{
    private readonly Lock _gate = new();
    private readonly byte*[] _pictures = new byte*[3];
    private int _write, _ready = 1, _front = 2;
    private bool _fresh;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int FramesDelivered { get; private set; }

    /// <summary>Allocates for a new size; called from libvlc's format callback.</summary>
    public void Allocate(int width, int height)
    {
        lock (_gate)
        {
            FreePictures();
            var bytes = (nuint)width * (nuint)height * 4;
            for (var i = 0; i < _pictures.Length; i++) _pictures[i] = (byte*)NativeMemory.AllocZeroed(bytes);
            Width = width;
            Height = height;
            _fresh = false;
        }
    }

    /// <summary>The picture libvlc decodes into next (lock callback); its index is the picture id.</summary>
    public IntPtr BeginWrite(out int index)
    {
        lock (_gate)
        {
            index = _write;
            return (IntPtr)_pictures[_write];
        }
    }

    /// <summary>The picture with index <paramref name="index"/> is complete (display callback).</summary>
    public void Publish(int index)
    {
        lock (_gate)
        {
            if (index != _write || _pictures[0] is null) return;
            (_write, _ready) = (_ready, _write);
            _fresh = true;
            FramesDelivered++;
        }
    }

    /// <summary>
    /// Copies the top rows of the latest complete frame into <paramref name="rgba"/> (as many as fit; rows below
    /// are decoder padding when the size was not known up front) if one arrived since the last call.
    /// </summary>
    public bool TryCopyLatest(Span<byte> rgba)
    {
        lock (_gate)
        {
            if (!_fresh || _pictures[0] is null) return false;
            var bytes = rgba.Length;
            if (bytes == 0 || bytes > Width * Height * 4 || bytes % (Width * 4) != 0) return false;
            (_ready, _front) = (_front, _ready);
            _fresh = false;
            // The front picture is only swapped under this lock, so copying while holding it is safe against re-allocation.
            new ReadOnlySpan<byte>(_pictures[_front], bytes).CopyTo(rgba);
            return true;
        }
    }

    public void Release()
    {
        lock (_gate)
        {
            FreePictures();
            Width = Height = 0;
        }
    }

    public void Dispose() => Release();

    private void FreePictures()
    {
        for (var i = 0; i < _pictures.Length; i++)
        {
            if (_pictures[i] is null) continue;
            NativeMemory.Free(_pictures[i]);
            _pictures[i] = null;
        }
        _fresh = false;
    }
}
