/*
 * Drives the home screen's video grid with pointer and wheel input and measures how far its
 * content moves. The constructor starts the app on the demo catalogue and waits for the album, so
 * a test begins with tiles laid out. A test notes ContentY, feeds input to the host, steps frames
 * so the input is handled, and compares the new position with the old.
 */
using System.Numerics;
using Lumetta.GUI;
using Lumetta.Scenes;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Home;

/// <summary>The video grid scrolled with the wheel and with drags, also from the gaps between tiles.</summary>
[Collection("Engine")]
public sealed class GridScrollTests : IDisposable
{
    private readonly AppHarness _app = new(demoCatalog: true);
    private readonly HomeScreenGUI _home;

    public GridScrollTests()
    {
        _app.StartMainScene();
        Assert.True(_app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20), "the album did not load");
        _app.Host.StepFrames(5);
        _home = HomeScreenGUI.Current!;
    }

    public void Dispose() => _app.Dispose();

    private float ContentY => _home.ContentScrollRect!.Content!.Rect.AnchoredPosition.Y;

    // Halfway between the first two tiles of the first row.
    private Vector2 Gap()
    {
        var tiles = _home.BaseVideoGridGUIItem!.GameObject.Children.Where(c => c.ActiveSelf).Take(2).Select(c => c.WorldRect).ToList();
        // The right edge of the first tile and the left edge of the second are averaged: edges at
        // 300 and 320 give 310.
        return new Vector2((tiles[0].X + tiles[0].Width + tiles[1].X) / 2, tiles[0].Center.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_wheel_notch_scrolls_about_half_a_row_wherever_the_pointer_is(bool overGap)
    {
        var at = overGap ? Gap() : Engine.UI.EventSystem.ScreenPointOf(_home.BaseVideoGridGUIItem!.GameObject.Children.First(c => c.ActiveSelf));
        var before = ContentY;

        _app.Host.Input.SetPointer(at, false);
        _app.Host.Step();
        // A notch of -1 scrolls down, which raises ContentY by WheelStep, give or take 1.
        _app.Host.Input.AddWheel(-1);
        _app.Host.StepFrames(2);

        Assert.InRange(ContentY - before, HomeScreenTemplate.WheelStep - 1, HomeScreenTemplate.WheelStep + 1);
    }

    [Fact]
    public void A_drag_started_in_a_gap_scrolls_the_grid()
    {
        var at = Gap();
        var before = ContentY;
        _app.Host.Input.SetPointer(at, true);
        _app.Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Ten moves of 30 make 300 in all. The check asks for more than 200, so some travel
            // may be lost before the drag takes hold.
            _app.Host.Input.SetPointer(at + new Vector2(0, i * 30), true);
            _app.Host.Step();
        }
        _app.Host.Input.SetPointer(at + new Vector2(0, 300), false);
        _app.Host.StepFrames(2);

        Assert.True(ContentY - before > 200, $"the grid moved {ContentY - before}");
    }
}
