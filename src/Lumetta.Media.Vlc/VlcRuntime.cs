using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Lumetta.Engine.Platform;

namespace Lumetta.Media.Vlc;

/// <summary>
/// The process-wide LibVLC instance, created on first use. Each open player holds a lease on it; once no lease
/// has been held for <see cref="IdleRelease"/>, the instance is released on a worker, which unloads the plugins
/// and codec libraries it loaded (tens of megabytes), and the next player creates it again (tens of milliseconds).
/// </summary>
public static class VlcRuntime
{
    private static readonly Lock Gate = new();
    private static LibVLC? _instance;
    private static string? _failure;
    private static bool _resolverSet, _coreInitialized;
    private static int _leases;
    private static Timer? _idleTimer;
    private static long _idleGeneration;
    private static int _releases;
    private static TimeSpan _idleRelease = TimeSpan.FromSeconds(40);

    /// <summary>How long the instance is kept once no player holds it; infinite keeps it for good.</summary>
    public static TimeSpan IdleRelease
    {
        get { lock (Gate) return _idleRelease; }
        set
        {
            lock (Gate)
            {
                _idleRelease = value;
                if (_leases == 0 && _instance is not null) ArmIdleRelease();
            }
        }
    }

    /// <summary>Whether the instance exists now (it is created on use and released when idle).</summary>
    public static bool IsCreated { get { lock (Gate) return _instance is not null; } }

    /// <summary>Times an idle instance was released; tests read it.</summary>
    public static int Releases => Volatile.Read(ref _releases);

    /// <summary>Runs on the releasing worker while the instance is being released, before libvlc lets go; tests pause it there.</summary>
    internal static Action? ReleasingForTests { get; set; }

    /// <summary>libvlc audio output module; null picks the system default, or "adummy" when no sound device is found.</summary>
    public static string? AudioOutput { get; set; }

    /// <summary>The audio output in use once initialized.</summary>
    public static string? ChosenAudioOutput { get; private set; }

    /// <summary>Why libvlc could not be loaded, or null.</summary>
    public static string? Failure
    {
        get
        {
            TryGet(out _);
            return _failure;
        }
    }

    public static bool IsAvailable => TryGet(out _);

    /// <summary>
    /// The shared instance without a lease, for a look that ends at once (it may be released once idle);
    /// false (see <see cref="Failure"/>) when libvlc is missing.
    /// </summary>
    public static bool TryGet(out LibVLC vlc)
    {
        lock (Gate)
        {
            if (!Ensure(out vlc)) return false;
            if (_leases == 0) ArmIdleRelease();
            return true;
        }
    }

    /// <summary>
    /// The shared instance, kept until <see cref="Return"/>: everything made on it (players, media) must be
    /// disposed before that call. Waits while an idle instance is being released, then creates a new one.
    /// </summary>
    public static bool TryAcquire(out LibVLC vlc)
    {
        lock (Gate)
        {
            if (!Ensure(out vlc)) return false;
            _leases++;
            _idleGeneration++; // a release already due finds it held
            return true;
        }
    }

    /// <summary>Gives back a lease taken with <see cref="TryAcquire"/>; the last one starts the idle delay.</summary>
    public static void Return()
    {
        lock (Gate)
        {
            if (_leases == 0) throw new InvalidOperationException("No LibVLC lease is held.");
            if (--_leases == 0) ArmIdleRelease();
        }
    }

    private static bool Ensure(out LibVLC vlc)
    {
        if (_instance is null && _failure is null)
        {
            try { _instance = Create(); }
            catch (Exception ex) when (ex is DllNotFoundException or VLCException or EntryPointNotFoundException or BadImageFormatException)
            {
                _failure = ex.Message;
            }
        }
        vlc = _instance!;
        return _instance is not null;
    }

    // Under Gate. One timer, one shot: the idle home screen is not woken by it, and a lease taken meanwhile
    // changes the generation so a callback already running lets the instance be.
    private static void ArmIdleRelease()
    {
        var generation = ++_idleGeneration;
        if (_idleRelease == Timeout.InfiniteTimeSpan) return;
        _idleTimer?.Dispose();
        _idleTimer = new Timer(static state => ReleaseIfIdle((long)state!), generation, _idleRelease, Timeout.InfiniteTimeSpan);
    }

    private static void ReleaseIfIdle(long generation)
    {
        lock (Gate)
        {
            if (generation != _idleGeneration || _leases > 0 || _instance is null) return;
            // Held under Gate: a player opening now waits for the release, then gets a new instance.
            ReleasingForTests?.Invoke();
            _instance.Dispose();
            _instance = null;
            _idleTimer?.Dispose();
            _idleTimer = null;
            Interlocked.Increment(ref _releases);
        }
        NativeHeap.GiveBackFreedMemory();
    }

    private static LibVLC Create()
    {
        if (OperatingSystem.IsLinux() && !_resolverSet)
        {
            // Debian ships libvlc.so.5 only; the unversioned name comes with libvlc-dev.
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, ResolveVersioned);
            _resolverSet = true;
        }
        if (!_coreInitialized)
        {
            Core.Initialize();
            _coreInitialized = true;
        }
        ChosenAudioOutput = AudioOutput ?? (HasSoundDevice() ? null : "adummy");
        return new LibVLC([.. InstanceOptions()]);
    }

    /// <summary>The options the shared instance is made with (the audio output once chosen).</summary>
    public static List<string> InstanceOptions()
    {
        var options = new List<string>
        {
            "--quiet", "--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--no-stats",
            "--no-sub-autodetect-file", "--no-xlib",
            // Software decoding: frames are copied to memory anyway, and GPU probing costs time headless.
            "--avcodec-hw=none",
            // By default the decoder runs a thread per core plus one, each holding frames of its own: on a machine
            // with many cores every video took and left tens of megabytes. Four decode any 720-line picture in time.
            "--avcodec-threads=4",
        };
        if (ChosenAudioOutput is not null) options.Add($"--aout={ChosenAudioOutput}");
        return options;
    }

    private static IntPtr ResolveVersioned(string name, Assembly assembly, DllImportSearchPath? path)
    {
        var soname = name switch
        {
            "libvlc" => "libvlc.so.5",
            "libvlccore" => "libvlccore.so.9",
            _ => null,
        };
        if (soname is null) return IntPtr.Zero;
        if (NativeLibrary.TryLoad(soname, out var handle)) return handle;
        return NativeLibrary.TryLoad(name + ".so", out handle) ? handle : IntPtr.Zero;
    }

    /// <summary>A PulseAudio/PipeWire server or an ALSA playback device; always true off Linux.</summary>
    internal static bool HasSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) &&
            (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
