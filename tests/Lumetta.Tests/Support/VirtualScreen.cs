using System.Diagnostics;
using System.Globalization;

namespace Lumetta.Tests.Support;

/// <summary>
/// A virtual X server of its own size (Xvfb, no window manager) for a program started by a test, and xdotool
/// pointed at it. Null from <see cref="TryStart"/> where Xvfb or xdotool are missing.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value, e.g. ":12".</summary>
    public string Display { get; }

    public static VirtualScreen? TryStart(int width, int height)
    {
        if (!File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xdotool")) return null;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The server picks a free display and writes its number to the standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24"), "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.Dispose();
            return null;
        }
        return new VirtualScreen(server, ":" + number.Result.Trim());
    }

    /// <summary>Runs xdotool on this screen and gives its output.</summary>
    public string Tool(string arguments)
    {
        var psi = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        using var tool = Process.Start(psi)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        _ = tool.StandardError.ReadToEndAsync();
        tool.WaitForExit(10_000);
        return output.Result;
    }

    /// <summary>The visible window of a process, once it shows; null when none shows in time.</summary>
    public string? WaitForWindow(int pid, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            var found = Tool(string.Create(CultureInfo.InvariantCulture, $"search --onlyvisible --pid {pid} --name Lumetta")).Split('\n')[0].Trim();
            if (found.Length > 0) return found;
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>A window's place on the screen: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = new Dictionary<string, int>();
        foreach (var line in Tool($"getwindowgeometry --shell {window}").Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) values[parts[0]] = v;
        }
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Waits until a window has the place given; gives the place it has at the end.</summary>
    public (int X, int Y, int Width, int Height) WaitForGeometry(string window, (int X, int Y, int Width, int Height) expected, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        var now = Geometry(window);
        while (now != expected && watch.Elapsed < timeout)
        {
            Thread.Sleep(100);
            now = Geometry(window);
        }
        return now;
    }

    /// <summary>What the screen shows of a rectangle (from the top left), read with ffmpeg's X11 grabber; null where it can't be read.</summary>
    public Lumetta.Engine.Graphics.Texture2D? Capture(string pngPath, (int X, int Y, int Width, int Height) area)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-video_size", string.Create(CultureInfo.InvariantCulture, $"{area.Width}x{area.Height}"),
                     "-i", string.Create(CultureInfo.InvariantCulture, $"{Display}+{area.X},{area.Y}"), "-frames:v", "1", pngPath })
            psi.ArgumentList.Add(a);
        try
        {
            using var ffmpeg = Process.Start(psi)!;
            _ = ffmpeg.StandardOutput.ReadToEndAsync();
            _ = ffmpeg.StandardError.ReadToEndAsync();
            if (!ffmpeg.WaitForExit(20_000) || ffmpeg.ExitCode != 0 || !File.Exists(pngPath)) return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        return Lumetta.Engine.Graphics.Texture2D.Decode(File.ReadAllBytes(pngPath));
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
