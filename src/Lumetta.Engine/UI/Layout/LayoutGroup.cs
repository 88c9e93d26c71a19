using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>
/// Places the active children of its object. Layout runs for the whole scene before drawing (the event
/// system's pre-render pass); <see cref="ForceLayout"/> runs it for this subtree at once.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Lays out this object's subtree now, so sizes and positions can be read immediately.</summary>
    public void ForceLayout() => UILayout.LayoutSubtree(GameObject);

    /// <summary>Positions the children inside <paramref name="size"/> (the object's own unscaled size); returns the size after any self-resizing.</summary>
    internal abstract Vector2 Apply(Vector2 size, Vector2 parentSize);

    protected static int CountLayoutChildren(SceneObject obj)
    {
        var children = obj.Children;
        var n = 0;
        for (var i = 0; i < children.Count; i++)
            if (IsLaidOut(children[i])) n++;
        return n;
    }

    protected static bool IsLaidOut(SceneObject child) => child.ActiveSelf && !child.IsDestroyed;

    /// <summary>The child's current size in this object's units, after its aspect-ratio fitter (which would otherwise lag a frame).</summary>
    protected static Vector2 SizeOf(SceneObject child, Vector2 parentSize)
    {
        var fitter = child.GetComponent<AspectRatioFitter>();
        if (fitter is { Enabled: true }) fitter.Apply(parentSize);
        return child.Rect.ComputeLocalRect(parentSize).Size;
    }

    /// <summary>Puts a child's rectangle at (x, y) measured from this object's top-left corner.</summary>
    protected static void Place(SceneObject child, float x, float yFromTop, float width, float height)
    {
        var rt = child.Rect;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x + width * rt.Pivot.X, -yFromTop - height * (1f - rt.Pivot.Y));
    }

    /// <summary>Changes this object's height to <paramref name="height"/>, whatever its anchors.</summary>
    protected Vector2 SetOwnHeight(float height, Vector2 size, Vector2 parentSize)
    {
        var rt = Rect;
        var sd = rt.SizeDelta;
        rt.SizeDelta = new Vector2(sd.X, height - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentSize.Y);
        return new Vector2(size.X, height);
    }

    protected Vector2 SetOwnWidth(float width, Vector2 size, Vector2 parentSize)
    {
        var rt = Rect;
        var sd = rt.SizeDelta;
        rt.SizeDelta = new Vector2(width - (rt.AnchorMax.X - rt.AnchorMin.X) * parentSize.X, sd.Y);
        return new Vector2(width, size.Y);
    }
}
