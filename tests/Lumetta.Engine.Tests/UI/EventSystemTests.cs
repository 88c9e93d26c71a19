/*
 * Drives the UI event system through a simulated host: taps, hover, drags, the wheel and arrow
 * keys, checked by click counts, button states and scroll positions. A test sets the pointer or a
 * key on the host and steps it; the event system handles that input during the step. Positions
 * handed to the pointer come mostly from EventSystem.ScreenPointOf, which needs a laid-out scene,
 * so the tests step once before asking for one. Screen points have y growing upwards, while the
 * scene helpers place objects from the top left. ScrollView builds the shared scrolling list.
 */
using System.Numerics;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

/// <summary>
/// EventSystem.Current is static, so tests that create a host share one collection and do not run
/// side by side.
/// </summary>
[Collection("Host")]
public class EventSystemTests
{
    [Fact]
    public void Tap_clicks_the_button_which_shrinks_while_held()
    {
        using var scene = new UIScene();
        var clicks = 0;
        var button = UIScene.AddButton(scene.Canvas, "Play", 100, 100, 200, 80, () => clicks++);
        scene.Host.Step();
        var point = EventSystem.ScreenPointOf(button.GameObject);

        // Press and release are given in separate frames, so that the held state can be seen in
        // between.
        scene.Host.Input.SetPointer(point, true);
        scene.Host.Step();
        Assert.Equal(0.95f, button.Rect.LocalScale.X, 3);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        scene.Host.Input.SetPointer(point, false);
        scene.Host.Step();

        Assert.Equal(1, clicks);
        Assert.Equal(1f, button.Rect.LocalScale.X);
        // A tap away from the button must leave the count alone.
        scene.Host.Tap(new Vector2(900, 100));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The window changes size and is pressed in the same frame: the press meets the button where that frame draws
    /// it (the scaled layout of the new size), not where the last frame drew it.
    /// </summary>
    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void A_press_in_the_first_frame_at_a_new_window_size_lands_where_that_frame_draws_the_button(int width, int height)
    {
        using var scene = new UIScene();
        var scaler = scene.Canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1920, 1080) });
        var clicks = 0;
        // A 200 x 80 button 100 from the right and 40 from the top, in reference pixels, as a title bar's last button.
        var button = scene.Canvas.AddChild("Playlists");
        button.Rect.At(new Vector2(1, 1), new Vector2(200, 80), new Vector2(-100, -40));
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Lays the button out at the old size first, so there is an outdated position that a wrong
        // hit test could use.
        scene.Host.StepFrames(2);

        scene.Host.Screen.Width = width;
        scene.Host.Screen.Height = height;
        var scale = CanvasScaler.ComputeScale(new Vector2(width, height), scaler.ReferenceResolution, scaler.MatchWidthOrHeight);
        // In reference pixels the centre is 100 + 200 / 2 = 200 from the right and 40 + 80 / 2 =
        // 80 from the top. At 1920x1080 the scale is 1 and the centre (1720, 1000); at 800x450 it
        // is about 0.417 and the centre roughly (717, 417).
        var centre = new Vector2(width - 200 * scale, height - 80 * scale);
        scene.Host.Tap(centre);

        Assert.Equal(1, clicks);
        Assert.True(Vector2.Distance(centre, EventSystem.ScreenPointOf(button)) < 0.01f, $"the button is drawn at {EventSystem.ScreenPointOf(button)}");
    }

    /// <summary>
    /// Blocking decides first: without it the tap passes through to the bottom button, whatever
    /// Interactable says. A group that blocks but is not interactable swallows the tap, so neither
    /// button is clicked.
    /// </summary>
    [Theory]
    [InlineData(true, true, "top")]
    [InlineData(false, true, "bottom")]
    [InlineData(true, false, "none")]
    [InlineData(false, false, "bottom")]
    public void Canvas_group_over_a_button_decides_where_a_tap_goes(bool blocksRaycasts, bool interactable, string expected)
    {
        using var scene = new UIScene();
        var clicked = "none";
        UIScene.AddButton(scene.Canvas, "Bottom", 100, 100, 300, 300, () => clicked = "bottom");
        var overlay = UIScene.Place(scene.Canvas, "Overlay", 0, 0, 1280, 720);
        var group = overlay.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocksRaycasts;
        group.Interactable = interactable;
        // Same rectangle as the bottom button but later in the tree, so it lies on top and one
        // point tests both.
        var top = UIScene.AddButton(overlay, "Top", 100, 100, 300, 300, () => clicked = "top");
        scene.Host.Step();

        scene.Host.Tap(EventSystem.ScreenPointOf(top.GameObject));

        Assert.Equal(expected, clicked);
    }

    [Fact]
    public void Inactive_objects_and_graphics_without_raycast_target_let_taps_through()
    {
        using var scene = new UIScene();
        var clicks = 0;
        var button = UIScene.AddButton(scene.Canvas, "Button", 100, 100, 300, 300, () => clicks++);
        // The hidden button and the label are added after the button and cover it completely, so
        // either would take the tap if it were still hit.
        var hidden = UIScene.AddButton(scene.Canvas, "Hidden", 100, 100, 300, 300);
        hidden.GameObject.SetActive(false);
        var label = UIScene.Place(scene.Canvas, "Label", 100, 100, 300, 300).AddComponent<Text>();
        label.RaycastTarget = false;
        scene.Host.Step();

        scene.Host.Tap(EventSystem.ScreenPointOf(button.GameObject));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// When the host reports an unchanged frame and the pointer is still, the event system may keep
    /// its last hover result instead of looking again. The second row shows that shortcut by moving
    /// the button while claiming that nothing changed.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_still_pointer_over_a_screen_that_drew_the_same_keeps_what_it_was_over(bool screenUnchanged, bool stillHovered)
    {
        using var scene = new UIScene();
        var button = UIScene.AddButton(scene.Canvas, "Button", 100, 100, 300, 300);
        scene.Host.Step();
        scene.Host.Input.SetPointer(EventSystem.ScreenPointOf(button.GameObject), false);
        scene.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        // The button leaves the pointer; a host that compares frames would have seen the screen change.
        button.Rect.AnchoredPosition += new Vector2(600, 0);
        scene.Host.LastFrameUnchanged = screenUnchanged;
        // The button now spans x 700 to 1000 and the pointer is still at 250, so a fresh look
        // finds nothing there.
        scene.Host.Step();

        Assert.Equal(stillHovered ? SelectionState.Highlighted : SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void Over_a_screen_that_drew_the_same_a_press_or_a_hidden_object_looks_again()
    {
        using var scene = new UIScene();
        var clicked = "none";
        var below = UIScene.AddButton(scene.Canvas, "Below", 100, 100, 300, 300, () => clicked = "below");
        var above = UIScene.AddButton(scene.Canvas, "Above", 100, 100, 300, 300, () => clicked = "above");
        scene.Host.Step();
        var point = EventSystem.ScreenPointOf(above.GameObject);
        scene.Host.Input.SetPointer(point, false);
        scene.Host.Step();
        Assert.Equal(SelectionState.Highlighted, above.CurrentState);

        // Hiding the hovered object must override the unchanged flag, otherwise the hover would
        // stay on a button that is no longer shown.
        scene.Host.LastFrameUnchanged = true;
        above.GameObject.SetActive(false);
        scene.Host.Step();
        Assert.Equal(SelectionState.Highlighted, below.CurrentState);

        above.GameObject.SetActive(true);
        // The upper button is back but the pointer has not moved, so the last known hover is the
        // lower one. A press must look again, or the click would go to "below".
        scene.Host.LastFrameUnchanged = true;
        scene.Host.Input.SetPointer(point, true);
        scene.Host.Step();
        scene.Host.Input.SetPointer(point, false);
        scene.Host.Step();
        Assert.Equal("above", clicked);
    }

    [Fact]
    public void Drag_on_a_button_inside_a_scroll_view_scrolls_and_does_not_click()
    {
        using var scene = new UIScene();
        var (scroll, content) = ScrollView(scene, rows: 20);
        var clicks = 0;
        var button = content.Children[0].GetComponent<Button>()!;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var start = EventSystem.ScreenPointOf(button.GameObject);
        // Moves up by 200 and keeps holding, so the content can be checked before any coasting.
        // Upward movement shows lower rows, and the content follows the pointer one to one.
        scene.Drag(start, start + new Vector2(0, 200), release: false);
        Assert.Equal(200f, content.Rect.AnchoredPosition.Y, 2);
        // Back at full size while the pointer is still down: once the drag begins, the button is
        // no longer pressed and so cannot click on release.
        Assert.Equal(1f, button.Rect.LocalScale.X);
        scene.Host.Input.SetPointer(start + new Vector2(0, 200), false);
        scene.Host.Step();

        Assert.Equal(0, clicks);
        // 20 rows of 100 in a view of 500 leave 1500 to scroll, so 200 alone would give about
        // 0.867. The position must be below that, because the content coasts on after the release.
        Assert.True(scroll.VerticalNormalizedPosition < 1f - 200f / 1500f, $"position {scroll.VerticalNormalizedPosition}");
    }

    [Fact]
    public void Small_movements_still_tap()
    {
        using var scene = new UIScene();
        var (_, content) = ScrollView(scene, rows: 20);
        var clicks = 0;
        var button = content.Children[1].GetComponent<Button>()!;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.Step();

        var start = EventSystem.ScreenPointOf(button.GameObject);
        // About 8.5 pixels in all, short enough to count as a tap and not as the start of a drag.
        scene.Drag(start, start + new Vector2(6, -6), steps: 3);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_ends()
    {
        using var scene = new UIScene();
        var (scroll, _) = ScrollView(scene, rows: 20);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        scene.Host.Step();
        var inside = EventSystem.ScreenPointOf(scroll.GameObject);

        scene.Host.Input.SetPointer(inside, false);
        scene.Host.Input.AddWheel(-2);
        scene.Host.Step();
        scene.Host.Step();
        var afterTwoNotches = scroll.VerticalNormalizedPosition;

        // Five notches up are worth 300, more than the 120 scrolled down, so the view must stop at
        // the top and not overshoot.
        scene.Host.Input.AddWheel(5);
        scene.Host.StepFrames(2);

        // 20 rows of 100 in a 500 high viewport: 1500 to scroll, 120 per two notches.
        Assert.Equal(1f - 120f / 1500f, afterTwoNotches, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(changes);

        // The viewport spans x 100 to 500, so this pointer is outside it and the wheel must not
        // move the list.
        scene.Host.Input.SetPointer(new Vector2(1200, 50), false);
        scene.Host.Input.AddWheel(-3);
        scene.Host.StepFrames(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_flung_past_the_end_springs_back_and_coasts_to_a_stop()
    {
        using var scene = new UIScene();
        var (scroll, content) = ScrollView(scene, rows: 20);
        scene.Host.Step();
        var start = EventSystem.ScreenPointOf(scroll.GameObject);

        // Pulls downwards while already at the top, so the content goes past its end and its
        // position turns negative.
        scene.Drag(start, start - new Vector2(0, 150), steps: 5);
        Assert.True(content.Rect.AnchoredPosition.Y < 0f, "stretched past the top");
        scene.Host.StepSeconds(2);
        Assert.Equal(0f, content.Rect.AnchoredPosition.Y, 1);

        // A drag over few steps leaves the content moving at release, which is what carries it on.
        scene.Drag(start, start + new Vector2(0, 200), steps: 4);
        var released = content.Rect.AnchoredPosition.Y;
        scene.Host.StepSeconds(5);
        Assert.True(content.Rect.AnchoredPosition.Y > released + 10f, "coasted on after release");
        // Compared exactly with zero: the coasting has to end and not creep on in ever smaller
        // steps.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Buttons_clipped_by_the_viewport_cannot_be_tapped()
    {
        using var scene = new UIScene();
        var (_, content) = ScrollView(scene, rows: 20);
        var clicks = 0;
        // Rows 0 to 4 fill the 500 high viewport. Row 5 covers 600 to 700 from the top of the
        // screen, so its centre can be tapped on screen but is clipped.
        var hiddenRow = content.Children[5].GetComponent<Button>()!;
        hiddenRow.OnClick.AddListener(() => clicks++);
        scene.Host.Step();

        // Row 5 is on screen but below the 500 high viewport.
        scene.Host.Tap(EventSystem.ScreenPointOf(hiddenRow.GameObject));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_by_geometry_and_enter_clicks()
    {
        using var scene = new UIScene();
        var clicked = "";
        var a = UIScene.AddButton(scene.Canvas, "A", 100, 100, 100, 100, () => clicked = "A");
        var b = UIScene.AddButton(scene.Canvas, "B", 300, 100, 100, 100, () => clicked = "B");
        var c = UIScene.AddButton(scene.Canvas, "C", 100, 300, 100, 100, () => clicked = "C");
        scene.Host.Step();

        // Nothing is selected yet, so the first arrow key only picks a starting button, A; the
        // second moves from there to B.
        scene.Host.PressKey(Key.Right);
        Assert.Equal(a.GameObject, scene.Events.CurrentSelected);
        scene.Host.PressKey(Key.Right);
        Assert.Equal(b.GameObject, scene.Events.CurrentSelected);
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        // Back to A first, because C lies directly below A.
        scene.Host.PressKey(Key.Left);
        scene.Host.PressKey(Key.Down);
        Assert.Equal(c.GameObject, scene.Events.CurrentSelected);
        scene.Host.PressKey(Key.Enter);

        Assert.Equal("C", clicked);
    }

    [Fact]
    public void Current_event_system_belongs_to_the_live_host()
    {
        // Not a using declaration, as the test disposes the scene itself to see Current cleared.
        var scene = new UIScene();
        Assert.Same(scene.Events, EventSystem.Current);

        scene.Dispose();

        Assert.Null(EventSystem.Current);
    }

    /// <summary>A 400x500 viewport at (100, 100) holding rows of 400x100 buttons in a vertical grid.</summary>
    internal static (ScrollRect Scroll, SceneObject Content) ScrollView(UIScene scene, int rows)
    {
        var viewport = UIScene.Place(scene.Canvas, "Viewport", 100, 100, 400, 500);
        viewport.AddComponent<Image>();
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = viewport.AddChild("Content");
        // Hangs the content from the viewport's top edge at full width, so an anchored y of 0 is
        // the top of the list and scrolling down makes it positive.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(400, 100);
        grid.ConstraintCount = 1;
        // The content takes its height from the rows, which gives the scroll distance the tests
        // count on: 20 * 100 - 500 = 1500.
        grid.ResizeContentHeight = true;
        // The position and the 10x10 size given here do not last: the grid layout places the rows
        // and makes them 400x100 on the next step. Callers must therefore step the host before
        // using a row's position.
        for (var i = 0; i < rows; i++) UIScene.AddButton(content, "Row" + i, 0, 0, 10, 10);
        scroll.Content = content;
        return (scroll, content);
    }
}
