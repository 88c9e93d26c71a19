using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Lumetta.Media.Vlc;

namespace Lumetta.Bench;

/// <summary>
/// libvlc on its own, the yardstick for the program's player: a media player rendering RGBA into native memory
/// through the same format, lock and display callbacks the playback component uses, with no window.
/// </summary>
public static class PlayerBareVlc
{
    public sealed record OpenTimes(double PlayingMs, double FirstFrameMs, string ProposedSize);

    /// <summary>
    /// The same options as the program's shared instance. The program's instance has to exist first: creating it
    /// installs the resolver that finds Debian's versioned libvlc.
    /// </summary>
    public static LibVLC CreateInstance() => new([.. VlcRuntime.InstanceOptions()]);

    /// <summary>Play() to the Playing event and to the first picture handed to the display callback.</summary>
    public static OpenTimes MeasureOpen(LibVLC vlc, string clip, int width, int height)
    {
        using var player = new MemoryPlayer(vlc, clip, width, height);
        var watch = Stopwatch.StartNew();
        player.Play();
        var playing = player.Playing.Wait(TimeSpan.FromSeconds(20)) ? watch.Elapsed.TotalMilliseconds : double.NaN;
        var firstFrame = player.FirstFrame.Wait(TimeSpan.FromSeconds(20)) ? watch.Elapsed.TotalMilliseconds : double.NaN;
        return new OpenTimes(playing, firstFrame, player.ProposedSize);
    }

    /// <summary>Process CPU over wall time while the clip decodes into memory, after a warm-up; also the frames delivered per second.</summary>
    public static (double CpuPercent, double FramesPerSecond) MeasureCpu(LibVLC vlc, string clip, int width, int height, double warmupSeconds, double sampleSeconds)
    {
        using var player = new MemoryPlayer(vlc, clip, width, height);
        player.Play();
        player.FirstFrame.Wait(TimeSpan.FromSeconds(20));
        Thread.Sleep(TimeSpan.FromSeconds(warmupSeconds));
        var sample = CpuSample.Start();
        var frames = player.FramesDisplayed;
        Thread.Sleep(TimeSpan.FromSeconds(sampleSeconds));
        var cpu = sample.Percent();
        var fps = (player.FramesDisplayed - frames) / sample.WallSeconds;
        return (cpu, fps);
    }

    /// <summary>One media player decoding into a single RGBA picture in native memory.</summary>
    private sealed unsafe class MemoryPlayer : IDisposable
    {
        private readonly LibVLCSharp.Shared.Media _media;
        private readonly MediaPlayer _player;
        private readonly MediaPlayer.LibVLCVideoFormatCb _format;
        private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
        private readonly MediaPlayer.LibVLCVideoLockCb _lock;
        private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
        private readonly int _width, _height;
        private byte* _picture;
        private long _framesDisplayed;

        public MemoryPlayer(LibVLC vlc, string clip, int width, int height)
        {
            _width = width;
            _height = height;
            _format = OnFormat;
            _cleanup = OnCleanup;
            _lock = OnLock;
            _display = OnDisplay;
            _media = new LibVLCSharp.Shared.Media(vlc, clip, FromType.FromPath);
            _media.AddOption(":input-fast-seek");
            _player = new MediaPlayer(vlc) { Media = _media };
            _player.SetVideoFormatCallbacks(_format, _cleanup);
            _player.SetVideoCallbacks(_lock, null, _display);
            _player.Playing += (_, _) => Playing.Set();
        }

        public ManualResetEventSlim Playing { get; } = new();
        public ManualResetEventSlim FirstFrame { get; } = new();
        public long FramesDisplayed => Interlocked.Read(ref _framesDisplayed);

        /// <summary>The size libvlc offered in the format callback (before ours replaced it).</summary>
        public string ProposedSize { get; private set; } = "?";

        public void Play() => _player.Play();

        public void Dispose()
        {
            _player.Stop();
            _player.Dispose();
            _media.Dispose();
            if (_picture is not null) NativeMemory.Free(_picture);
            _picture = null;
            Playing.Dispose();
            FirstFrame.Dispose();
        }

        private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
        {
            ProposedSize = $"{width}x{height}";
            var fourcc = (byte*)chroma;
            fourcc[0] = (byte)'R';
            fourcc[1] = (byte)'G';
            fourcc[2] = (byte)'B';
            fourcc[3] = (byte)'A';
            width = (uint)_width;
            height = (uint)_height;
            pitches = (uint)_width * 4;
            lines = (uint)_height;
            if (_picture is null) _picture = (byte*)NativeMemory.AllocZeroed((nuint)_width * (nuint)_height * 4);
            return 1;
        }

        private void OnCleanup(ref IntPtr opaque) { }

        private IntPtr OnLock(IntPtr opaque, IntPtr planes)
        {
            *(IntPtr*)planes = (IntPtr)_picture;
            return IntPtr.Zero;
        }

        private void OnDisplay(IntPtr opaque, IntPtr picture)
        {
            Interlocked.Increment(ref _framesDisplayed);
            FirstFrame.Set();
        }
    }
}
