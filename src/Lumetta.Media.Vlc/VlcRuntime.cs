using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Lumetta.Media.Vlc;

/// <summary>The process-wide LibVLC instance, created on first use.</summary>
public static class VlcRuntime
{
    private static readonly Lock Gate = new();
    private static LibVLC? _instance;
    private static string? _failure;
    private static bool _resolverSet;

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

    /// <summary>The shared instance; false (see <see cref="Failure"/>) when libvlc is missing.</summary>
    public static bool TryGet(out LibVLC vlc)
    {
        lock (Gate)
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
    }

    private static LibVLC Create()
    {
        if (OperatingSystem.IsLinux() && !_resolverSet)
        {
            // Debian ships libvlc.so.5 only; the unversioned name comes with libvlc-dev.
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, ResolveVersioned);
            _resolverSet = true;
        }
        Core.Initialize();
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
