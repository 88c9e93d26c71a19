/*
 * Checks the panel root itself: which elements near the screen count as rendered, how that area
 * follows a resize, where new panels are inserted, and how the fade and loading controllers are
 * found or called. The rendering tests place bare objects with fixed rectangles and pass them to
 * IsUIElementBeingRendered. Their numbers depend on the 1000 x 500 screen that the scene is
 * created with.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.GUI;
using Lumetta.Tests.States;

namespace Lumetta.Tests.GUI;

[Collection("Engine")]
public sealed class PanelControllerTests : IDisposable
{
    // A 1000 x 500 screen: elements count as rendered from -500..1500 horizontally and -250..750 vertically.
    private readonly StateTestScene _scene = new(screenWidth: 1000, screenHeight: 500);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Creates a square whose lower-left corner lies at (x, y) in screen pixels. Anchor and pivot
    /// are both zero, so the position needs no correction for the size.
    /// </summary>
    private SceneObject Element(float x, float y, float size = 100)
    {
        var obj = _scene.Host.CreateRoot("Element");
        obj.Rect.At(Vector2.Zero, new Vector2(size, size), new Vector2(x, y), pivot: Vector2.Zero);
        return obj;
    }

    /// <summary>
    /// The coordinates are the lower-left corner of a 100-pixel square. At x = -550 the right edge
    /// is at -450, inside the limit of -500; at -700 it is at -600, outside. A square starting
    /// exactly at 1500 only touches the limit, and touching does not count.
    /// </summary>
    [Theory]
    [InlineData(450, 200, true)] // on screen
    [InlineData(1200, 200, true)] // off the right edge, within half a screen
    [InlineData(-550, 200, true)] // its right edge just inside the left margin
    [InlineData(450, 700, true)] // above, within half a screen
    [InlineData(450, -300, true)] // below, its top edge inside the margin
    [InlineData(1500, 200, false)] // starts on the outer right boundary
    [InlineData(-700, 200, false)] // far off to the left
    [InlineData(450, 800, false)] // far above
    [InlineData(1600, 900, false)] // far off diagonally
    public void An_element_counts_as_rendered_when_a_corner_lies_within_half_a_screen_of_it(float x, float y, bool rendered)
    {
        _scene.Host.Step();

        Assert.Equal(rendered, _scene.Panels.IsUIElementBeingRendered(Element(x, y)));
    }

    [Fact]
    public void An_element_in_a_scaled_parent_is_tested_where_it_is_drawn()
    {
        var parent = _scene.Host.CreateRoot("Scaled");
        // Stretched over the 1000-pixel screen and halved about its centre at 500, the parent has
        // its left edge at 250. That is the offset in the sums below.
        parent.Rect.Stretch();
        parent.Rect.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = parent.AddChild("Child");
        child.Rect.At(Vector2.Zero, new Vector2(100, 100), new Vector2(2800, 0), pivot: Vector2.Zero);

        // Unscaled it would start at 2800; scaled about the screen centre it starts at 250 + 1400 = 1650.
        Assert.False(_scene.Panels.IsUIElementBeingRendered(child));
        child.Rect.AnchoredPosition = new Vector2(2400, 0); // 250 + 1200 = 1450
        Assert.True(_scene.Panels.IsUIElementBeingRendered(child));
    }

    /// <summary>
    /// Without the step, the query itself has to notice that the screen size changed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screen_rectangle_follows_a_resize_on_the_next_frame_or_the_next_query(bool stepFirst)
    {
        _scene.Host.Step();
        // 1700 lies beyond the limit of 1500 for a 1000-pixel width, but within the limit of 3000
        // that applies once the width is 2000.
        var element = Element(1700, 200);
        Assert.False(_scene.Panels.IsUIElementBeingRendered(element));

        _scene.Host.Resize(2000, 1000);
        if (stepFirst)
        {
            _scene.Host.Step();
            // Half a screen is added on each side: x starts at -1000 and the width is 2000 + 2 *
            // 1000 = 4000. The height works the same way.
            Assert.Equal(new RectF(-1000, -500, 4000, 2000), _scene.Panels.ScreenRect);
        }

        Assert.True(_scene.Panels.IsUIElementBeingRendered(element));
    }

    [Fact]
    public void A_new_panel_is_drawn_behind_the_panels_created_before_it()
    {
        var first = _scene.Panels.InstantiatePanel(StateTestScene.Panel<FirstOnlyGUI>());
        var second = _scene.Panels.InstantiatePanel(StateTestScene.Panel<SecondOnlyGUI>());

        Assert.Same(_scene.Panels.GameObject, second.Parent);
        // The newer panel is inserted at index 0 and pushes the older one to 1. Later siblings are
        // drawn on top, so the older panel stays in front.
        Assert.Equal(0, second.SiblingIndex);
        Assert.Equal(1, first.SiblingIndex);
    }

    [Fact]
    public void The_fade_is_taken_from_the_children_when_none_is_configured()
    {
        var fade = _scene.Panels.GameObject.AddChild("Fade").AddComponent<FadeController>();

        _scene.Host.Step();

        Assert.Same(fade, _scene.Panels.FadeController);
    }

    [Fact]
    public void The_loading_state_is_forwarded_to_the_loading_indicator()
    {
        var loading = _scene.Panels.GameObject.AddChild("Loading").AddComponent<LoadingController>();
        // Label, spinner and blocker are left unset, so SetLoadingState also has to work without
        // them.
        _scene.Panels.LoadingController = loading;

        _scene.Panels.SetLoadingState(true, true, null, true);

        Assert.True(loading.IsLoading);
        Assert.True(_scene.Host.ActivityIndicator.IsShown);
    }
}
