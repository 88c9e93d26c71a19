using System.Numerics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>
/// The layout pass: walks the active tree top-down, applying canvas scalers, aspect-ratio fitters and
/// layout groups, so a parent's placement is known before its children's.
/// </summary>
public static class UILayout
{
    public static void Run(Host host)
    {
        var roots = host.Roots;
        var rootSize = host.RootSize;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], rootSize);
    }

    /// <summary>Lays out one object and its descendants now.</summary>
    public static void LayoutSubtree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        Visit(obj, obj.Parent is null ? obj.Host?.RootSize ?? new Vector2(1280, 720) : UnscaledSize(obj.Parent));
    }

    /// <summary>The object's own size in its parent's units, before its own scale.</summary>
    public static Vector2 UnscaledSize(SceneObject obj)
    {
        var parentSize = obj.Parent is null ? obj.Host?.RootSize ?? new Vector2(1280, 720) : UnscaledSize(obj.Parent);
        return obj.Rect.ComputeLocalRect(parentSize).Size;
    }

    private static void Visit(SceneObject obj, Vector2 parentSize)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        LayoutGroup? group = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is CanvasScaler scaler) scaler.Apply();
            else if (c is AspectRatioFitter fitter) fitter.Apply(parentSize);
            else if (c is LayoutGroup g) group ??= g;
        }
        var size = obj.Rect.ComputeLocalRect(parentSize).Size;
        if (group is not null) size = group.Apply(size, parentSize);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], size);
    }
}
