using System.Numerics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>
/// The layout pass: walks the active tree top-down, applying canvas scalers, aspect-ratio fitters and
/// layout groups, so a parent's placement is known before its children's.
/// </summary>
public static class UILayout
{
    /// <summary>Lays out the whole scene; returns the objects laid out (dormant ones and what is under them are not).</summary>
    public static int Run(Host host)
    {
        var roots = host.Roots;
        var rootSize = host.RootSize;
        var visited = 0;
        for (var i = 0; i < roots.Count; i++) visited += Visit(roots[i], rootSize);
        return visited;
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

    private static int Visit(SceneObject obj, Vector2 parentSize)
    {
        if (!obj.ActiveInHierarchy) return 0;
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
        var visited = 1;
        if (obj.ScrolledBy is { } scroll)
        {
            // A scroll view's content: the children far outside the viewport lie dormant, the others are laid out.
            if (!scroll.TryGetAwakeArea(out var area))
            {
                ScrollRect.WakeChildren(obj);
                for (var i = 0; i < children.Count; i++) visited += Visit(children[i], size);
                return visited;
            }
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveInHierarchy) continue;
                var near = IsNear(child, size, area);
                if (near == child.IsDormant) child.SetDormant(!near);
                if (near) visited += Visit(child, size);
            }
            return visited;
        }
        for (var i = 0; i < children.Count; i++) visited += Visit(children[i], size);
        return visited;
    }

    // Whether a child's rectangle (scale applied; any rotation or mirroring counts as near) reaches into the awake area.
    private static bool IsNear(SceneObject child, Vector2 parentSize, in RectF area)
    {
        var rt = child.Rect;
        var sx = rt.LocalScale.X;
        var sy = rt.LocalScale.Y;
        if (rt.RotationDegrees != 0f || sx < 0f || sy < 0f) return true;
        var local = rt.ComputeLocalRect(parentSize);
        if (sx != 1f || sy != 1f)
        {
            var px = local.X + local.Width * rt.Pivot.X;
            var py = local.Y + local.Height * rt.Pivot.Y;
            var w = local.Width * sx;
            var h = local.Height * sy;
            local = new RectF(px - w * rt.Pivot.X, py - h * rt.Pivot.Y, w, h);
        }
        return local.X <= area.X + area.Width && area.X <= local.X + local.Width
            && local.Y <= area.Y + area.Height && area.Y <= local.Y + local.Height;
    }
}
