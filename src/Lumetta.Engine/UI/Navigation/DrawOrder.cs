/*
 * Compares two objects by the sibling indexes leading down from their roots. Objects under
 * different roots never reach that comparison: sorting order, then root position, settles them.
 */
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>Which of two objects is drawn later: canvas sorting order, then root order, then sibling order (a child after its parent).</summary>
internal static class DrawOrder
{
    public static bool IsDrawnAfter(Host host, SceneObject a, SceneObject b)
    {
        var pathA = PathOf(a, out var rootA);
        var pathB = PathOf(b, out var rootB);
        if (rootA != rootB)
        {
            var orderA = Canvas.SortingOrderOf(rootA);
            var orderB = Canvas.SortingOrderOf(rootB);
            if (orderA != orderB) return orderA > orderB;
            return IndexOf(host.Roots, rootA) > IndexOf(host.Roots, rootB);
        }
        // The first difference decides: [0, 2] is drawn after [0, 1, 5] because 2 > 1.
        for (var i = 0; i < Math.Min(pathA.Count, pathB.Count); i++)
            if (pathA[i] != pathB[i]) return pathA[i] > pathB[i];
        // One path is a prefix of the other here, so the longer one is the descendant; an object
        // compared with itself gives false.
        return pathA.Count > pathB.Count;
    }

    private static List<int> PathOf(SceneObject obj, out SceneObject root)
    {
        var path = new List<int>();
        var o = obj;
        while (o.Parent is { } parent)
        {
            path.Add(IndexOf(parent.Children, o));
            o = parent;
        }
        root = o;
        // Indexes were gathered from the object upwards, but the comparison must start at the
        // root.
        path.Reverse();
        return path;
    }

    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject obj)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == obj) return i;
        return -1;
    }
}
