/*
 * Stacks children in one column by measuring first and placing second. The summed heights decide
 * the object's own height when it resizes, and then the spare space that alignment distributes, so
 * those steps can't be swapped. The returned size is the one the layout pass then hands down to
 * the children.
 */
using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>Stacks the active children from the top down.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Children take the whole inner width.</summary>
    public bool ControlChildWidth { get; set; }
    /// <summary>Children share the inner height equally.</summary>
    public bool ControlChildHeight { get; set; }
    /// <summary>Makes the object exactly as tall as its children (for scroll content).</summary>
    public bool ResizeContentHeight { get; set; }

    internal override Vector2 Apply(Vector2 size, Vector2 parentSize)
    {
        var obj = GameObject;
        var children = obj.Children;
        var count = CountLayoutChildren(obj);
        var innerWidth = size.X - Padding.Horizontal;
        // Zero laid-out children would divide by zero, hence the guard. Height 230 with 10 of
        // padding and one gap of 20 gives two children 100 each.
        var sharedHeight = count == 0 ? 0f : (size.Y - Padding.Vertical - Spacing * (count - 1)) / count;

        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i])) continue;
            // SizeOf also applies an enabled aspect-ratio fitter, so the sum counts the corrected
            // height.
            total += ControlChildHeight ? sharedHeight : SizeOf(children[i], size).Y;
        }
        if (count > 1) total += Spacing * (count - 1);
        if (ResizeContentHeight && !ControlChildHeight) size = SetOwnHeight(Padding.Vertical + total, size, parentSize);

        var y = Padding.Top + (size.Y - Padding.Vertical - total) * TextAnchors.Vertical(ChildAlignment);
        var hAlign = TextAnchors.Horizontal(ChildAlignment);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child)) continue;
            // Measured against the size after any resize, not the one passed in.
            var current = SizeOf(child, size);
            var w = ControlChildWidth ? innerWidth : current.X;
            var h = ControlChildHeight ? sharedHeight : current.Y;
            // y counts downwards from the top edge; Place turns it into an anchored position.
            Place(child, Padding.Left + (innerWidth - w) * hAlign, y, w, h);
            y += h + Spacing;
        }
        return size;
    }
}
