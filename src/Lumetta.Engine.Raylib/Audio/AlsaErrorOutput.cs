using System.Runtime.InteropServices;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The ALSA library's own error lines. Looking for a sound device on a machine without a sound card makes it
/// print some forty of them ("cannot find card '0'", "Unknown PCM default", ...) straight to the standard error,
/// burying the one line that matters; the program says in its own words whether there is a device.
/// </summary>
internal static unsafe class AlsaErrorOutput
{
    private static bool _silenced;

    /// <summary>Drops the library's error lines; does nothing where there is no ALSA library.</summary>
    public static void Silence() => SetHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore, silenced: true);

    /// <summary>Gives the library its own printing back.</summary>
    public static void Restore()
    {
        if (_silenced) SetHandler(0, silenced: false);
    }

    private static void SetHandler(nint handler, bool silenced)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(handler);
            _silenced = silenced;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing to silence.
        }
    }

    // The handler is variadic in C; the format's arguments follow the named ones and are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(nint handler);
}
