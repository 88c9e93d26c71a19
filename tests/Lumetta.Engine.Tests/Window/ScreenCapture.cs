using System.Diagnostics;
using Lumetta.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// What the display server shows of the window, read with ffmpeg's X11 grabber: unlike the window's own screenshot,
/// which reads the back buffer, this sees only what was presented.
/// </summary>
internal static class ScreenCapture
{
    /// <summary>The window's pixels as the screen shows them, or null where the display can't be read.</summary>
    public static Texture2D? Window(string pngPath, int width, int height)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        var at = RL.GetWindowPosition();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pngPath))!);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-video_size", $"{width}x{height}", "-i", $"{display}+{(int)at.X},{(int)at.Y}", "-frames:v", "1", pngPath })
            psi.ArgumentList.Add(a);
        try
        {
            using var ffmpeg = Process.Start(psi)!;
            _ = ffmpeg.StandardError.ReadToEndAsync();
            if (!ffmpeg.WaitForExit(20_000) || ffmpeg.ExitCode != 0 || !File.Exists(pngPath)) return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        return Texture2D.Decode(File.ReadAllBytes(pngPath));
    }
}
