using System.Diagnostics;
using System.Globalization;

namespace Lumetta.Tests.Support;

/// <summary>
/// A virtual X server of its own for a program started by a test, and xdotool pointed at it: a screen of one size
/// with no window manager (Xvfb), or a desktop of several monitors side by side with a window manager (Xorg's dummy
/// driver, monitors laid out with RandR, and Openbox). Null from the factories where what they need is missing.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private Process? _windowManager;
    private readonly string? _folder;

    private VirtualScreen(Process server, string display, string? folder = null)
    {
        _server = server;
        Display = display;
        _folder = folder;
    }

    /// <summary>The DISPLAY value, e.g. ":12".</summary>
    public string Display { get; }

    public static VirtualScreen? TryStart(int width, int height)
    {
        if (!File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xdotool")) return null;
        var server = StartServer("Xvfb", ["-screen", "0", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24"), "-nolisten", "tcp"], out var display);
        return server is null ? null : new VirtualScreen(server, display);
    }

    /// <summary>One monitor of a desktop: its size and its top left on the desktop.</summary>
    public readonly record struct Monitor(int X, int Y, int Width, int Height);

    /// <summary>
    /// A desktop of the monitors given (the first one primary), managed by Openbox; null where Xorg's dummy driver,
    /// Openbox or the X tools are missing, or the server does not start (it needs to be run as root here).
    /// </summary>
    public static VirtualScreen? TryStartDesktop(params Monitor[] monitors)
    {
        string[] needed = ["/usr/bin/Xorg", "/usr/lib/xorg/modules/drivers/dummy_drv.so", "/usr/bin/openbox", "/usr/bin/xrandr", "/usr/bin/xprop", "/usr/bin/xwininfo", "/usr/bin/wmctrl", "/usr/bin/xdotool"];
        if (!needed.All(File.Exists)) return null;
        var folder = Path.Combine(Path.GetTempPath(), "lumetta-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "conf.d"));
        File.WriteAllText(Path.Combine(folder, "xorg.conf"), DummyConfig);
        var server = StartServer("Xorg", ["-config", Path.Combine(folder, "xorg.conf"), "-configdir", Path.Combine(folder, "conf.d"), "-logfile", Path.Combine(folder, "xorg.log"),
            "-nolisten", "tcp", "-noreset", "-novtswitch"], out var display);
        if (server is null)
        {
            Directory.Delete(folder, recursive: true);
            return null;
        }
        var desktop = new VirtualScreen(server, display, folder: folder);
        try
        {
            desktop.LayOut(monitors);
            desktop._windowManager = desktop.StartOpenbox();
            if (desktop._windowManager is not null) return desktop;
            desktop.Dispose();
            return null;
        }
        catch
        {
            desktop.Dispose();
            throw;
        }
    }

    private readonly HashSet<(int Output, string Mode)> _modesAdded = [];
    private int _outputsLaidOut;

    /// <summary>
    /// Lays the desktop's monitors out anew, as plugging and unplugging them would: the first one primary, the
    /// outputs beyond those given turned off.
    /// </summary>
    public void LayOut(params Monitor[] monitors)
    {
        var layout = new List<string> { "--fb", Px(monitors.Max(m => m.X + m.Width), monitors.Max(m => m.Y + m.Height)) };
        for (var i = monitors.Length; i < _outputsLaidOut; i++) layout.AddRange(["--output", $"DUMMY{i}", "--off"]);
        for (var i = 0; i < monitors.Length; i++)
        {
            var mode = Px(monitors[i].Width, monitors[i].Height);
            // The first output has the server's modes; the others are given the one they show.
            if (i > 0 && _modesAdded.Add((i, mode))) Run("xrandr", "--addmode", $"DUMMY{i}", mode);
            layout.AddRange(["--output", $"DUMMY{i}", "--mode", mode, "--pos", Px(monitors[i].X, monitors[i].Y)]);
        }
        Run("xrandr", [.. layout]);
        // The dummy outputs turn connected when given a mode, but the server tells programs (which ask for the
        // configuration without probing) only after a probe: a plain query is one.
        Run("xrandr", "--query");
        _outputsLaidOut = Math.Max(_outputsLaidOut, monitors.Length);
    }

    private static string Px(int a, int b) => string.Create(CultureInfo.InvariantCulture, $"{a}x{b}");

    // A frame buffer large enough for any layout of the tests, and a monitor that takes every mode.
    private const string DummyConfig = """
        Section "Device"
          Identifier "dummy"
          Driver "dummy"
          VideoRam 256000
        EndSection
        Section "Monitor"
          Identifier "monitor"
          HorizSync 5.0 - 1000.0
          VertRefresh 5.0 - 200.0
        EndSection
        Section "Screen"
          Identifier "screen"
          Device "dummy"
          Monitor "monitor"
          DefaultDepth 24
          SubSection "Display"
            Depth 24
            Virtual 4096 2160
          EndSubSection
        EndSection
        Section "ServerFlags"
          Option "AutoAddDevices" "false"
          Option "DontVTSwitch" "true"
        EndSection
        """;

    /// <summary>Starts an X server that picks a free display and writes its number to the standard output.</summary>
    private static Process? StartServer(string program, string[] arguments, out string display)
    {
        display = "";
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1" }.Concat(arguments)) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            try { server.Kill(); }
            catch (InvalidOperationException) { }
            server.Dispose();
            return null;
        }
        display = ":" + number.Result.Trim();
        return server;
    }

    /// <summary>Openbox on this desktop, once it has announced itself; null when it does not in time.</summary>
    private Process? StartOpenbox()
    {
        var psi = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        var manager = Process.Start(psi)!;
        _ = manager.StandardOutput.ReadToEndAsync();
        _ = manager.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal)) return manager;
            Thread.Sleep(100);
        }
        manager.Kill();
        manager.Dispose();
        return null;
    }

    /// <summary>Runs an X tool on this screen and gives its output.</summary>
    public string Run(string program, params string[] arguments)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var tool = Process.Start(psi)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        _ = tool.StandardError.ReadToEndAsync();
        tool.WaitForExit(10_000);
        return output.Result;
    }

    /// <summary>Runs xdotool on this screen with the arguments given (none holds a space) and gives its output.</summary>
    public string Tool(string arguments) => Run("xdotool", arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Presses a key on a window as a hand would: down, a tenth of a second, up.</summary>
    public void Press(string window, string key) => Tool($"keydown --window {window} {key} sleep 0.1 keyup --window {window} {key}");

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

    /// <summary>
    /// A window's place on the screen: x, y, width, height of what it draws on, without a window manager's frame
    /// (xdotool's answer counts the frame's offset twice).
    /// </summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = new Dictionary<string, int>();
        foreach (var line in Run("xwininfo", "-id", window).Split('\n'))
        {
            var parts = line.Split(':', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) values[parts[0]] = v;
        }
        return (values["Absolute upper-left X"], values["Absolute upper-left Y"], values["Width"], values["Height"]);
    }

    /// <summary>The states a window manager gives a window (_NET_WM_STATE), e.g. "_NET_WM_STATE_MAXIMIZED_VERT".</summary>
    public string States(string window) => Run("xprop", "-id", window, "_NET_WM_STATE");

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
        foreach (var process in new[] { _windowManager, _server })
        {
            if (process is null) continue;
            try { process.Kill(); process.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        if (_folder is not null)
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
