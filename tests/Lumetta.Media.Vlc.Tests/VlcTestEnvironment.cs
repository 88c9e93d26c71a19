/*
 * Probes once for libvlc and a working ffmpeg, so that tests needing them are skipped with a
 * reason instead of failing.
 */
using System.Diagnostics;

namespace Lumetta.Media.Vlc.Tests;

/// <summary>Why the libvlc tests cannot run here (no ffmpeg to make clips, no libvlc), or null.</summary>
internal static class VlcTestEnvironment
{
    /// <summary>
    /// Set by the static initializer, so the ffmpeg process is started once and later readers share
    /// the answer.
    /// </summary>
    public static readonly string? MissingReason = Detect();

    private static string? Detect()
    {
        if (!VlcRuntime.IsAvailable) return $"libvlc is not installed (apt-get install libvlc5 vlc-plugin-base): {VlcRuntime.Failure}";
        try
        {
            using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (ffmpeg is null) return "ffmpeg is not installed.";
            // Emptied before the wait, so a full output pipe can't keep ffmpeg from exiting.
            ffmpeg.StandardOutput.ReadToEnd();
            ffmpeg.WaitForExit();
            return ffmpeg.ExitCode == 0 ? null : "ffmpeg does not run.";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "ffmpeg is not installed; it generates the test clips.";
        }
    }
}
