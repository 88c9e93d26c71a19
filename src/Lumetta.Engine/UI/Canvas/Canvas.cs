namespace Lumetta.Engine.UI;

/// <summary>Marks a root object as a drawing root. Roots draw by ascending sorting order, then in sibling order.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>The sorting order of a root: its canvas's, or 0 without one.</summary>
    public static int SortingOrderOf(SceneObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c.SortingOrder;
        return 0;
    }
}
