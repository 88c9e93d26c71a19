using Lumetta.Engine.Raylib;
using Lumetta.Engine.Storage;

namespace Lumetta.Engine.Tests.Window;

/// <summary>Where the first window opens and how large, and what is kept of the last one. No display needed.</summary>
public class WindowPlacementTests
{
    [Theory]
    // Room enough: the preferred size, lying on its side.
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(3840, 2160, 1280, 720)]
    // Too small: nine tenths of the side that limits, the shape kept.
    [InlineData(1024, 600, 921, 518)]
    [InlineData(1366, 768, 1228, 691)]
    // A portrait screen: a portrait window.
    [InlineData(720, 1280, 648, 1152)]
    [InlineData(1080, 1920, 720, 1280)]
    // Never below the smallest window the program lays out.
    [InlineData(300, 200, 320, 240)]
    public void The_fitted_size_takes_at_most_nine_tenths_of_the_work_area_in_its_orientation(int areaWidth, int areaHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowPlacement.FittedSize(new ScreenArea(0, 0, areaWidth, areaHeight)));
    }

    public static TheoryData<string, (int, int), (int, int)?, ScreenArea> Places => new()
    {
        // No last position: in the middle of the work area (which starts below a 40-pixel panel).
        { "centred", (1280, 720), null, new ScreenArea(320, 200, 1280, 720) },
        // The last position, where the window lies wholly on the work area.
        { "last position", (1280, 720), (100, 60), new ScreenArea(100, 60, 1280, 720) },
        // A last position partly off the work area (under the panel, past the edge): centred instead.
        { "under the panel", (1280, 720), (100, 10), new ScreenArea(320, 200, 1280, 720) },
        { "past the edge", (1280, 720), (1000, 100), new ScreenArea(320, 200, 1280, 720) },
        // A last size larger than this work area (a larger monitor is gone): cut to it.
        { "larger than the area", (2560, 1440), (0, 40), new ScreenArea(0, 40, 1920, 1040) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_window_is_placed_wholly_on_the_work_area(string what, (int, int) size, (int, int)? position, ScreenArea expected)
    {
        var work = new ScreenArea(0, 40, 1920, 1040);
        Assert.True(expected == WindowPlacement.Place(work, size, position), what);
    }

    [Theory]
    // Fits: placed as any window.
    [InlineData(1000, 700, 460, 210)]
    // Larger than the work area: the size stays, the top left stays on the work area.
    [InlineData(1000, 1300, 460, 40)]
    [InlineData(2560, 800, 0, 160)]
    public void A_size_asked_for_is_kept_and_its_top_left_stays_on_the_work_area(int width, int height, int x, int y)
    {
        Assert.Equal(new ScreenArea(x, y, width, height), WindowPlacement.PlaceAsked(new ScreenArea(0, 40, 1920, 1040), (width, height), null));
    }

    [Fact]
    public void The_monitor_of_a_point_is_the_one_holding_it()
    {
        ScreenArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1080, 1920)];
        Assert.Equal(0, WindowPlacement.MonitorAt(monitors, 960, 540));
        Assert.Equal(1, WindowPlacement.MonitorAt(monitors, 2400, 1500));
        Assert.Equal(-1, WindowPlacement.MonitorAt(monitors, 1000, 1500));
    }

    public static TheoryData<string, ScreenArea, ScreenArea?> MonitorChanges => new()
    {
        // Its middle on a monitor: left where it is, across two monitors as well.
        { "on a monitor", new ScreenArea(100, 100, 1280, 720), null },
        { "across two", new ScreenArea(1500, 100, 1280, 720), null },
        // Its middle on no monitor (its monitor unplugged): onto the nearest, in its middle when it does not fit where it was.
        { "right of the desktop", new ScreenArea(3200, 100, 1280, 720), new ScreenArea(2240, 600, 1280, 720) },
        { "below the first", new ScreenArea(200, 1500, 960, 540), new ScreenArea(480, 270, 960, 540) },
        // Larger than the nearest monitor: cut to its work area.
        { "larger", new ScreenArea(-3000, 0, 2560, 1440), new ScreenArea(0, 0, 1920, 1080) },
    };

    [Theory]
    [MemberData(nameof(MonitorChanges))]
    public void When_the_monitors_change_a_window_whose_middle_lies_on_none_comes_onto_the_nearest(string what, ScreenArea window, ScreenArea? expected)
    {
        // A landscape monitor and a portrait one to its right, lower down.
        ScreenArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 300, 1920, 1320)];
        Assert.True(expected == WindowPlacement.OntoMonitors(monitors, monitors, window), what);
    }

    [Fact]
    public void The_last_window_is_kept_in_the_preferences_and_a_size_no_window_can_have_is_not_taken()
    {
        var file = Path.Combine(Path.GetTempPath(), "lumetta-window-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var prefs = new PreferencesStore(file);
            Assert.Null(SavedWindow.Load(prefs));
            new SavedWindow(-1800, 40, 1400, 800, Fullscreen: true, Maximized: true).Save(prefs);
            prefs.Save();
            Assert.Equal(new SavedWindow(-1800, 40, 1400, 800, true, true), SavedWindow.Load(new PreferencesStore(file)));
            // Preferences kept before the maximised state was: a plain window.
            var older = new PreferencesStore(file);
            older.DeleteKey(SavedWindow.MaximizedKey);
            Assert.Equal(new SavedWindow(-1800, 40, 1400, 800, true, false), SavedWindow.Load(older));

            foreach (var (width, height) in new[] { (0, 800), (1400, -5), (100000, 800) })
            {
                prefs.SetInt(SavedWindow.WidthKey, width);
                prefs.SetInt(SavedWindow.HeightKey, height);
                Assert.Null(SavedWindow.Load(prefs));
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}
