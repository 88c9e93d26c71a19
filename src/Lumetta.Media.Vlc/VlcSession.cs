using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Lumetta.Engine.Platform;

namespace Lumetta.Media.Vlc;

/// <summary>
/// One opened source: its libvlc player, media and frame buffers. Callbacks arrive on libvlc's threads and
/// only touch <see cref="Signals"/> and <see cref="Frames"/>.
/// </summary>
internal sealed unsafe class VlcSession
{
    private static readonly ConcurrentDictionary<Task, byte> Shutdowns = new();

    private readonly LibVLC _vlc;
    private readonly string _source;
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private LibVLCSharp.Shared.Media _media;
    private volatile int _targetWidth, _targetHeight;

    /// <summary>Opens on <paramref name="vlc"/>, whose lease (<see cref="VlcRuntime.TryAcquire"/>) the session gives back when shut down.</summary>
    public VlcSession(LibVLC vlc, string source)
    {
        _vlc = vlc;
        _source = source;
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _display = OnDisplay;
        Player = new MediaPlayer(vlc);
        Player.SetVideoFormatCallbacks(_format, _cleanup);
        Player.SetVideoCallbacks(_lock, null, _display);
        Player.Playing += OnPlaying;
        Player.Paused += OnPaused;
        Player.EndReached += OnEndReached;
        Player.EncounteredError += OnError;
        Player.LengthChanged += OnLengthChanged;
        Player.ESAdded += OnEsAdded;
        _media = CreateMedia(startPaused: true, startMs: 0);
        Player.Media = _media;
    }

    public MediaPlayer Player { get; }
    /// <summary>The media playing. MediaPlayer.Media would hand out a new reference each time, holding the instance until disposed.</summary>
    public LibVLCSharp.Shared.Media Media => _media;
    public VlcFrameBuffer Frames { get; } = new();
    public ConcurrentQueue<VlcSignal> Signals { get; } = new();

    /// <summary>Starts opening: libvlc opens the source and holds at the start (":start-paused").</summary>
    public void Start() => Player.Play();

    /// <summary>Size the next video output renders at; 0 keeps the decoder's size.</summary>
    public void SetTargetSize(int width, int height)
    {
        _targetWidth = width;
        _targetHeight = height;
    }

    /// <summary>
    /// Starts the source again after it played to the end. libvlc's Stop returns at once then (its input
    /// thread has already ended), so this runs on the frame loop.
    /// </summary>
    public void Restart(bool paused, long startMs)
    {
        Player.Stop();
        var old = _media;
        _media = CreateMedia(paused, startMs);
        Player.Media = _media;
        old.Dispose();
        Player.Play();
    }

    /// <summary>Stops and frees everything on a worker: libvlc's Stop joins its threads and can take a while.</summary>
    public void ShutdownInBackground()
    {
        var task = Task.Run(Shutdown);
        Shutdowns[task] = 0;
        task.ContinueWith(static t => Shutdowns.TryRemove(t, out _), TaskScheduler.Default);
    }

    /// <summary>Waits for closed sessions still stopping; call before the process exits.</summary>
    public static bool WaitForShutdowns(TimeSpan timeout) => Task.WaitAll([.. Shutdowns.Keys], timeout);

    private void Shutdown()
    {
        try
        {
            Player.Playing -= OnPlaying;
            Player.Paused -= OnPaused;
            Player.EndReached -= OnEndReached;
            Player.EncounteredError -= OnError;
            Player.LengthChanged -= OnLengthChanged;
            Player.ESAdded -= OnEsAdded;
            Player.Stop();
            Player.Dispose();
            _media.Dispose();
            Frames.Dispose();
            // The player's threads have ended: what they freed goes back to the system instead of waiting in the heap.
            NativeHeap.GiveBackFreedMemory();
        }
        finally
        {
            VlcRuntime.Return();
        }
    }

    private LibVLCSharp.Shared.Media CreateMedia(bool startPaused, long startMs)
    {
        var media = Path.IsPathRooted(_source)
            ? new LibVLCSharp.Shared.Media(_vlc, _source, FromType.FromPath)
            : new LibVLCSharp.Shared.Media(_vlc, _source, FromType.FromLocation);
        media.AddOption(":input-fast-seek");
        if (startPaused) media.AddOption(":start-paused");
        if (startMs > 0) media.AddOption(FormattableString.Invariant($":start-time={startMs / 1000.0:0.###}"));
        return media;
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The decoder reports its coded size (e.g. 320x192 for 320x180), so the frame loop's track size wins.
        var (w, h) = _targetWidth > 0 && _targetHeight > 0
            ? (_targetWidth, _targetHeight)
            : VideoSize.Fit((int)width, (int)height);
        var fourcc = (byte*)chroma;
        fourcc[0] = (byte)'R';
        fourcc[1] = (byte)'G';
        fourcc[2] = (byte)'B';
        fourcc[3] = (byte)'A';
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)w * 4;
        lines = (uint)h;
        Frames.Allocate(w, h);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque) { }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        *(IntPtr*)planes = Frames.BeginWrite(out var index);
        return index;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        Frames.Publish((int)picture);
        // A paused or starting video may find the frame loop resting: show the new frame without delay.
        Lumetta.Engine.Hosting.Host.Current?.Wake();
    }

    private void OnPlaying(object? sender, EventArgs e) => Signals.Enqueue(new VlcSignal(VlcSignalKind.Playing));
    private void OnPaused(object? sender, EventArgs e) => Signals.Enqueue(new VlcSignal(VlcSignalKind.Paused));
    private void OnEndReached(object? sender, EventArgs e) => Signals.Enqueue(new VlcSignal(VlcSignalKind.EndReached));
    private void OnError(object? sender, EventArgs e) => Signals.Enqueue(new VlcSignal(VlcSignalKind.Error));
    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e) =>
        Signals.Enqueue(new VlcSignal(VlcSignalKind.LengthChanged, e.Length));

    private void OnEsAdded(object? sender, MediaPlayerESAddedEventArgs e)
    {
        if (e.Type == TrackType.Video) Signals.Enqueue(new VlcSignal(VlcSignalKind.VideoTrackAdded, e.Id));
    }
}
