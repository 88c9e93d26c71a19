/*
 * Checks that GridChildOrder puts a grid's children in the same order as the full alphabetical
 * sort while comparing far fewer names when little has changed. One GridChildOrder is kept across
 * the sorts of a test, since what it remembers from the last sort is what saves the work.
 * LastCompared gives the cost of the latest sort, and SortChildrenAlphabetically gives the
 * expected order.
 */
using Lumetta.Engine;
using Lumetta.GUI.Home;
using Lumetta.Infra;
using Lumetta.Tests.Infra;

namespace Lumetta.Tests.Home;

/// <summary>The grid's children kept in name order, comparing only what changed since the last sort.</summary>
[Collection("Engine")]
public sealed class GridChildOrderTests : IDisposable
{
    private readonly TestHostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Makes items + 2 children already in name order: the exclamation mark sorts before digits,
    /// and padding to five digits makes name order match number order.
    /// </summary>
    private SceneObject Grid(string name, int items)
    {
        var grid = _scope.Host.CreateRoot(name);
        grid.AddChild("!PosterButton");
        for (var i = 0; i < items; i++) grid.AddChild($"{i:00000}_VideoItem");
        // The template sorts after the items and so ends up last.
        grid.AddChild("VideoItem");
        return grid;
    }

    private static string Names(SceneObject grid) => string.Join(",", grid.Children.Select(c => c.Name));

    [Fact]
    public void Items_added_to_thousands_are_put_in_place_with_a_few_dozen_comparisons()
    {
        var grid = Grid("Grid", 2000);
        var order = new GridChildOrder();
        order.Sort(grid);
        // The first sort has nothing to build on: 2000 items, the poster and the template are 2002
        // children, and checking each neighbouring pair takes 2001 comparisons.
        Assert.Equal(2001, order.LastCompared);

        // The six new items are appended after the template, so each has to move in front of it.
        for (var i = 2000; i < 2006; i++) grid.AddChild($"{i:00000}_VideoItem");
        order.Sort(grid);

        // Comparing every neighbouring pair of the 2008 children would take 2007, so at most 120
        // shows that the unchanged ones were skipped.
        Assert.InRange(order.LastCompared, 1, 120);
        Assert.Equal("VideoItem", grid.Children[^1].Name);
        Assert.Equal("02005_VideoItem", grid.Children[^2].Name);
        // Nothing changed: nothing to compare.
        order.Sort(grid);
        Assert.Equal(0, order.LastCompared);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_any_additions_removals_moves_and_renames_the_order_is_the_full_sorts(int seed)
    {
        // A fixed seed repeats the same changes on each run, so a failing round can be reproduced.
        var random = new Random(seed);
        var grid = Grid("Grid", 300);
        var order = new GridChildOrder();
        order.Sort(grid);
        for (var round = 0; round < 40; round++)
        {
            for (var change = random.Next(1, 8); change > 0; change--)
            {
                var children = grid.Children;
                // The pick can also fall on the poster or the template, so they get moved, renamed
                // or destroyed too.
                var someone = children[random.Next(children.Count)];
                switch (random.Next(4))
                {
                    case 0: grid.AddChild($"{random.Next(100000):00000}_VideoItem"); break;
                    case 1: _scope.Host.DestroyImmediate(someone); break;
                    case 2: someone.SetSiblingIndex(random.Next(children.Count)); break;
                    default: someone.Name = $"{random.Next(100000):00000}_VideoItem"; break;
                }
            }
            // Copies the names before the grid is sorted, then sorts the copy in full. Random
            // names can repeat, and as only names are compared, the order among equal ones is not
            // checked.
            var expected = _scope.Host.CreateRoot("Expected");
            foreach (var child in grid.Children) expected.AddChild(child.Name);
            expected.SortChildrenAlphabetically();

            order.Sort(grid);

            Assert.Equal(Names(expected), Names(grid));
            _scope.Host.DestroyImmediate(expected);
        }
    }
}
