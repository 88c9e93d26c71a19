/*
 * Checks that a ScrollRect with a DormantMargin puts far-off cells to sleep, so that a frame costs
 * the same however many cells there are, and that sleeping cells wake correctly. Grid builds a
 * scene with a scrolling grid of cells and steps it until layout and dormancy have settled. Each
 * cell carries a Cell component that counts its updates and records its dormancy changes. The
 * tests scroll, move or re-parent cells, step the host, and compare those counters with the
 * objects' state. Changes take effect when the host steps, so stepping comes before checking.
 */
using System.Numerics;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

/// <summary>A scroll view that keeps the children of its content far outside the viewport dormant.</summary>
[Collection("Host")]
public sealed class DormantContentTests
{
    private const int Columns = 4;

    /// <summary>Counts its own frames and hears of its object's dormancy.</summary>
    private sealed class Cell : Component
    {
        public int Updates, LateUpdates;
        public List<bool> Dormancy { get; } = [];
        /// <summary>
        /// Null until a test hands the same list to the cells, which then write their names into it
        /// in the order they update.
        /// </summary>
        public List<string>? Order;

        protected override void Update()
        {
            Updates++;
            Order?.Add(Name);
        }

        protected override void LateUpdate() => LateUpdates++;

        protected override void OnDormancyChanged(bool dormant) => Dormancy.Add(dormant);
    }

    private sealed class Grid : IDisposable
    {
        /// <summary>
        /// The viewport is 600 high and a row takes 180 + 20 = 200, so three rows fill it. Four
        /// columns take 4 * 280 + 3 * 20 = 1180 of its 1200 width. A null margin turns dormancy
        /// off.
        /// </summary>
        public Grid(int cells, float? margin = 1f)
        {
            Scene = new UIScene(1280, 720);
            Renderer = new UIRenderer(Scene.Host, new NullRenderer());
            Scene.Host.AddSystem(Renderer);
            var viewport = UIScene.Place(Scene.Canvas, "Viewport", 40, 100, 1200, 600);
            viewport.AddComponent<Image>();
            Scroll = viewport.AddComponent(new ScrollRect { DormantMargin = margin });
            var content = viewport.AddChild("Content");
            // Content spans the viewport's width and hangs from its top edge, so it grows
            // downwards as the layout sets its height.
            content.Rect.AnchorMin = new Vector2(0, 1);
            content.Rect.AnchorMax = new Vector2(1, 1);
            content.Rect.Pivot = new Vector2(0.5f, 1);
            content.Rect.SizeDelta = Vector2.Zero;
            content.AddComponent(new GridLayoutGroup { CellSize = new Vector2(280, 180), Spacing = new Vector2(20, 20), ConstraintCount = Columns, ResizeContentHeight = true });
            Scroll.Content = content;
            for (var i = 0; i < cells; i++)
            {
                var cell = content.AddChild($"Cell{i}");
                cell.AddComponent<Image>();
                cell.AddComponent<Button>();
                var label = cell.AddChild("Label");
                label.Rect.Stretch(8, 8, 8, 120);
                label.AddComponent<Text>().Content = $"Cell {i}";
                // Added in creation order, so index i is row i / Columns and column i % Columns;
                // the tests rely on this.
                Cells.Add(cell.AddComponent<Cell>());
            }
            // Lets layout and dormancy settle, so a test can check IsDormant straight after making
            // the grid.
            Scene.Host.StepFrames(3);
        }

        public UIScene Scene { get; }
        public UIRenderer Renderer { get; }
        public ScrollRect Scroll { get; }
        public List<Cell> Cells { get; } = [];
        public RectF View => Scroll.GameObject.WorldRect;

        /// <summary>
        /// Position 1 is the top and 0 the bottom. With frames at 0 the position is only set, and
        /// the caller must step the host itself.
        /// </summary>
        public void ScrollTo(float position, int frames = 3)
        {
            Scroll.VerticalNormalizedPosition = position;
            Scene.Host.StepFrames(frames);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_frame_updates_lays_out_and_draws_as_much_with_2000_cells_as_with_200(float position)
    {
        var work = new List<(int Updated, int LaidOut, int Drawn)>();
        foreach (var cells in new[] { 200, 2000 })
        {
            using var grid = new Grid(cells);
            // The same place in the rows: the top, a row boundary near the middle, the bottom.
            var row = position == 0.5f ? 20 : -1;
            // The middle case goes to row 20, cell 80, which both grids have. A normalized
            // position of 0.5 could stop partway through a row, at a different offset in each
            // grid, and so show different numbers of cells.
            if (row >= 0) grid.Scroll.ScrollIntoView(grid.Cells[row * Columns].GameObject);
            else grid.ScrollTo(position, 0);
            grid.Scene.Host.StepFrames(3);
            work.Add((grid.Scene.Host.ComponentsUpdatedLastFrame, grid.Scene.Events.ObjectsLaidOut, grid.Renderer.DrawnGraphics));
        }

        // The bound below is 3 * 4 * 4 * 2 * 2 = 192 updates, against 2000 * 3 + 1 = 6001 when no
        // cell sleeps. It also catches both grids being equally wasteful, which the equality alone
        // would let pass.
        Assert.Equal(work[0], work[1]);
        // Three viewports of cells at most (the view and a margin of one on each side), a button and a cell each.
        Assert.InRange(work[1].Updated, 1, 3 * 4 * Columns * 2 * 2);
    }

    [Fact]
    public void Components_without_an_update_cost_a_frame_nothing()
    {
        using var grid = new Grid(2000, margin: null);

        // 2,000 buttons (tinted each frame) and cells, updated and late-updated, and the scroll view's late update;
        // the images and texts are not.
        Assert.Equal(2000 * 3 + 1, grid.Scene.Host.ComponentsUpdatedLastFrame);
    }

    [Fact]
    public void Cells_far_outside_the_viewport_lie_dormant_and_wake_as_the_view_comes_near()
    {
        using var grid = new Grid(400);
        var near = grid.Cells[0];
        var far = grid.Cells[399];
        Assert.False(near.GameObject.IsDormant);
        Assert.True(far.GameObject.IsDormant);
        // IsDormant is checked on the cell the scroll view put to sleep, IsAsleep on its child,
        // which sleeps because of an ancestor.
        Assert.True(far.GameObject.Find("Label")!.IsAsleep);
        // Exactly one notice, although several frames have passed; the near cell never changed, so
        // it heard nothing.
        Assert.Equal([true], far.Dormancy);
        Assert.Empty(near.Dormancy);
        var (updates, lateUpdates) = (far.Updates, far.LateUpdates);

        grid.Scene.Host.StepFrames(5);
        Assert.Equal((updates, lateUpdates), (far.Updates, far.LateUpdates));
        // Dormancy is separate from activation: a sleeping cell still counts as active and
        // enabled.
        Assert.True(far.GameObject.ActiveInHierarchy && far.IsActiveAndEnabled);

        grid.ScrollTo(0f);
        Assert.False(far.GameObject.IsDormant);
        Assert.True(near.GameObject.IsDormant);
        Assert.Equal([true, false], far.Dormancy);
        var woken = far.Updates;
        grid.Scene.Host.StepFrames(2);
        // One update per frame after waking, with no catching up on the frames slept through.
        Assert.Equal(woken + 2, far.Updates);
        // The layout placed the dormant cells all along: the last one sits at the bottom of the content.
        Assert.InRange(far.GameObject.WorldRect.Y, grid.View.Y - 1, grid.View.Y + 200);
    }

    [Fact]
    public void Awake_cells_update_in_the_order_they_were_made_after_sleeping_and_waking()
    {
        using var grid = new Grid(400);
        var order = new List<string>();
        foreach (var cell in grid.Cells) cell.Order = order;

        // Going to the bottom and back puts the top cells to sleep and wakes them again, which is
        // where their place in the update order could be lost.
        grid.ScrollTo(0f);
        grid.ScrollTo(1f);
        // Drops the names gathered while scrolling, so the list holds a single frame.
        order.Clear();
        grid.Scene.Host.Step();

        Assert.NotEmpty(order);
        // Sorted by the number after "Cell", since as text "Cell10" would come before "Cell2".
        Assert.Equal(order.OrderBy(n => int.Parse(n[4..], System.Globalization.CultureInfo.InvariantCulture)), order);
        Assert.Equal("Cell0", order[0]);
    }

    [Fact]
    public void A_dormant_cell_is_not_hit_and_the_one_scrolled_to_is()
    {
        using var grid = new Grid(400);
        var last = grid.Cells[399].GameObject;
        var first = grid.Cells[0].GameObject;
        Assert.Equal(first, grid.Scene.Events.Raycast(first.WorldRect.Center));

        grid.ScrollTo(0f);

        var hit = grid.Scene.Events.Raycast(last.WorldRect.Center);
        // The topmost graphic at the centre may be the cell's own label, so a direct child counts
        // as a hit too.
        Assert.True(hit == last || hit?.Parent == last, $"hit {hit?.Name}");
        Assert.True(first.IsDormant);
        Assert.Null(grid.Scene.Events.Raycast(new Vector2(grid.View.X + 10, grid.View.Y + grid.View.Height + 30)));
    }

    [Fact]
    public void The_keys_move_the_focus_down_into_cells_that_lay_dormant_and_scroll_each_into_view()
    {
        using var grid = new Grid(400);
        var host = grid.Scene.Host;
        grid.Scene.Events.SetSelectedFromKeys(grid.Cells[0].GameObject);
        var target = grid.Cells[12 * Columns].GameObject;
        // Row 12 starts 12 * 200 = 2400 below the top, beyond the viewport and its margin of one
        // more, 1200 in all.
        Assert.True(target.IsDormant);

        for (var row = 1; row <= 12; row++)
        {
            host.PressKey(Key.Down);
            host.StepFrames(2);
            var focused = grid.Scene.Events.CurrentSelected!;
            Assert.Equal(grid.Cells[row * Columns].GameObject, focused);
            var rect = focused.WorldRect;
            // The focused cell must lie wholly inside the viewport, give or take half a unit for
            // rounding.
            Assert.InRange(rect.Y, grid.View.Y - 0.5f, grid.View.Y + grid.View.Height - rect.Height + 0.5f);
        }
        Assert.False(target.IsDormant);
    }

    [Fact]
    public void A_dormant_cell_moved_elsewhere_wakes_and_one_moved_under_a_dormant_cell_sleeps()
    {
        using var grid = new Grid(400);
        var far = grid.Cells[399];
        var other = grid.Cells[398];
        var updates = far.Updates;

        // Cell 399 was asleep at the far end of the grid. Outside the content the scroll view no
        // longer governs it, so it must wake and update in both frames.
        far.GameObject.SetParent(grid.Scene.Canvas);
        grid.Scene.Host.StepFrames(2);
        Assert.False(far.GameObject.IsDormant);
        Assert.Equal(updates + 2, far.Updates);

        far.GameObject.SetParent(other.GameObject);
        updates = far.Updates;
        grid.Scene.Host.StepFrames(2);
        // Here it sleeps because its new parent, cell 398, is dormant, hence IsAsleep and not
        // IsDormant.
        Assert.True(far.GameObject.IsAsleep);
        Assert.Equal(updates, far.Updates);
    }

    [Fact]
    public void Clearing_the_margin_wakes_every_cell()
    {
        using var grid = new Grid(400);
        // Makes sure some cells sleep to begin with, or the test would prove nothing.
        Assert.Contains(grid.Cells, c => c.GameObject.IsDormant);

        grid.Scroll.DormantMargin = null;
        grid.Scene.Host.StepFrames(2);

        Assert.DoesNotContain(grid.Cells, c => c.GameObject.IsDormant);
        // Three calls for each of the 400 cells plus one for the scroll view, 1201 in all: the
        // count of a grid with no dormancy.
        Assert.Equal(400 * 3 + 1, grid.Scene.Host.ComponentsUpdatedLastFrame);
    }
}
