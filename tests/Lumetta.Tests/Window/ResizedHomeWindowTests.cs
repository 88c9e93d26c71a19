using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Tests.Window;

/// <summary>
/// The home screen in a real window made smaller and then larger (past the screen's edge) by another program
/// (xdotool, as a user's drag would): the program lives, and a click where "Playlists" is drawn opens the playlists, in both ways of
/// presenting. The pictures at each size are kept in the temp folder for a look.
/// </summary>
[Collection("Engine")]
public sealed class ResizedHomeWindowTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_shrink_and_after_an_enlargement_a_click_on_Playlists_where_it_is_drawn_opens_them(bool antialiasing)
    {
        if (!File.Exists("/usr/bin/xdotool")) return;
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(Path.GetTempPath(), $"lumetta-resized-home-{(antialiasing ? "multisampled" : "in-place")}");
        Directory.CreateDirectory(shots);
        var steps = new List<string>();
        DemoWindow.Run(dir, 120, host => Session(host, shots, steps), settings: new() { ["Window:Antialiasing"] = antialiasing ? "true" : "false" });

        Assert.Equal(["Playlists at 960x540", "Videos at 960x540", "Playlists at 1700x950", "Videos at 1700x950"], steps);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Runs xdotool and gives its output.</summary>
    private static string Tool(string arguments)
    {
        using var tool = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = tool.StandardOutput.ReadToEndAsync();
        _ = tool.StandardError.ReadToEndAsync();
        tool.WaitForExit(5000);
        return output.Result;
    }

    private static IEnumerator Run(Action action)
    {
        var work = Task.Run(action);
        while (!work.IsCompleted) yield return null;
    }

    /// <summary>Clicks (press, 0.1 s, release) the middle of a toggle where the window draws it.</summary>
    private static IEnumerator Click(RaylibHost host, string toggle)
    {
        var target = HomeScreenGUI.Current!.GameObject.Find(toggle)!;
        var centre = EventSystem.ScreenPointOf(target);
        var window = RL.GetWindowPosition();
        var x = (int)(window.X + centre.X);
        var y = (int)(window.Y + host.Screen.Height - centre.Y);
        yield return Run(() => Tool(string.Create(CultureInfo.InvariantCulture, $"mousemove {x} {y} mousedown 1 sleep 0.1 mouseup 1")));
        yield return new WaitForSecondsRealtime(0.8f);
    }

    private static IEnumerator Shot(RaylibHost host, string file)
    {
        host.RequestScreenshot(file);
        while (!host.ScreenshotTaken) yield return null;
        yield return new WaitForSecondsRealtime(0.2f);
    }

    private static IEnumerator Session(RaylibHost host, string shots, List<string> steps)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance!.CurrentVideoList.Count == 0 || HomeScreenGUI.Current is null)
            yield return null;
        yield return new WaitForSecondsRealtime(1.5f);
        var home = HomeScreenGUI.Current!;
        foreach (var (width, height) in new[] { (960, 540), (1700, 950) })
        {
            var pid = Environment.ProcessId;
            yield return Run(() =>
            {
                var window = Tool(string.Create(CultureInfo.InvariantCulture, $"search --pid {pid} --name Lumetta")).Split('\n')[0].Trim();
                Tool(string.Create(CultureInfo.InvariantCulture, $"windowsize {window} {width} {height}"));
            });
            var asked = Time.UnscaledTime;
            while ((host.Screen.Width, host.Screen.Height) != (width, height) && Time.UnscaledTime - asked < 10) yield return null;
            if ((host.Screen.Width, host.Screen.Height) != (width, height)) { steps.Add($"still {host.Screen.Width}x{host.Screen.Height}"); host.Quit(); yield break; }
            yield return new WaitForSecondsRealtime(0.5f);
            // Saving a picture holds its frame up for a while: not while a click is on its way.
            yield return Shot(host, Path.Combine(shots, $"{width}x{height}.png"));

            yield return Click(host, "PlaylistsToggle");
            if (home.CurrentHomeScreenState != HomeScreenState.Playlist) { host.Quit(); yield break; }
            steps.Add($"Playlists at {width}x{height}");
            yield return Shot(host, Path.Combine(shots, $"{width}x{height}-playlists.png"));

            yield return Click(host, "VideosToggle");
            if (home.CurrentHomeScreenState != HomeScreenState.Video) { host.Quit(); yield break; }
            steps.Add($"Videos at {width}x{height}");
        }
        host.Quit();
    }
}
