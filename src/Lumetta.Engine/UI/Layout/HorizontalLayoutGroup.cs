/*
 * Places children in one row using two passes: the first adds up widths and gaps, the second moves
 * a running x across the row. The sum has to come first because both the optional resize and the
 * alignment offset depend on it, and the offset must use the width after that resize.
 */
using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>Lines the active children up from the left.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Children share the inner width equally.</summary>
    public bool ControlChildWidth { get; set; }
    /// <summary>Children take the whole inner height.</summary>
    public bool ControlChildHeight { get; set; }
    /// <summary>Makes the object exactly as wide as its children (for horizontal scroll content).</summary>
    public bool ResizeContentWidth { get; set; }

    internal override Vector2 Apply(Vector2 size, Vector2 parentSize)
    {
        var obj = GameObject;
        var children = obj.Children;
        var count = CountLayoutChildren(obj);
        var innerHeight = size.Y - Padding.Vertical;
        // Padding and gaps come off before the division: width 340 with 20 of padding and two gaps
        // of 10 gives three children 100 each.
        var sharedWidth = count == 0 ? 0f : (size.X - Padding.Horizontal - Spacing * (count - 1)) / count;

        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i])) continue;
            total += ControlChildWidth ? sharedWidth : SizeOf(children[i], size).X;
        }
        if (count > 1) total += Spacing * (count - 1);
        // Shared widths are themselves derived from the object's width, so it resizes only when
        // the children bring their own.
        if (ResizeContentWidth && !ControlChildWidth) size = SetOwnWidth(Padding.Horizontal + total, size, parentSize);

        // Spare width is split by the alignment factor: 100 spare at 0.5 starts the row 50 further
        // right.
        var x = Padding.Left + (size.X - Padding.Horizontal - total) * TextAnchors.Horizontal(ChildAlignment);
        var vAlign = TextAnchors.Vertical(ChildAlignment);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child)) continue;
            var current = SizeOf(child, size);
            var w = ControlChildWidth ? sharedWidth : current.X;
            var h = ControlChildHeight ? innerHeight : current.Y;
            Place(child, x, Padding.Top + (innerHeight - h) * vAlign, w, h);
            x += w + Spacing;
        }
        return size;
    }
}
