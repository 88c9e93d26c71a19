using Lumetta.Composition;
using Lumetta.Infra;

namespace Lumetta.Tests.Startup;

/// <summary>The window's settings as the host is given them: a size set wins, full screen is true, false or as last time.</summary>
public class WindowSettingsTests
{
    [Theory]
    [InlineData(null, null, null, false, 1280, 720, null)]
    [InlineData("1000", "700", null, true, 1000, 700, null)]
    [InlineData("1000", null, null, true, 1000, 720, null)]
    [InlineData(null, null, "true", false, 1280, 720, true)]
    [InlineData(null, null, "False", false, 1280, 720, false)]
    // Neither true nor false: as the last window was (and logged).
    [InlineData(null, null, "yes", false, 1280, 720, null)]
    public void The_window_settings_become_the_hosts_options(string? width, string? height, string? fullscreen, bool fixedSize, int w, int h, bool? full)
    {
        var settings = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Window:Width"] = width,
            ["Window:Height"] = height,
            ["Window:Fullscreen"] = fullscreen,
        });
        var options = HostOptionsFactory.Create(new RuntimeSetup { DataDir = Path.GetTempPath() }, settings);

        Assert.Equal((fixedSize, w, h, full), (options.WindowSizeFixed, options.ScreenWidth, options.ScreenHeight, options.Fullscreen));
        Assert.True(options.RememberWindow);
    }
}
