using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>Lays the active children out in cells of one size, left to right, rows going down.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }
    /// <summary>Makes the object exactly as tall as its rows (for scroll content).</summary>
    public bool ResizeContentHeight { get; set; }

    /// <summary>Columns for a given width.</summary>
    public int ColumnsFor(float width)
    {
        if (ConstraintCount > 0) return ConstraintCount;
        var available = width - Padding.Horizontal;
        var step = CellSize.X + Spacing.X;
        if (step <= 0f) return 1;
        return Math.Max(1, (int)MathF.Floor((available + Spacing.X) / step + 0.001f));
    }

    internal override Vector2 Apply(Vector2 size, Vector2 parentSize)
    {
        var obj = GameObject;
        var count = CountLayoutChildren(obj);
        var columns = ColumnsFor(size.X);
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        var usedColumns = Math.Clamp(count, 1, columns);
        var blockWidth = usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X;
        var blockHeight = rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y;

        if (ResizeContentHeight) size = SetOwnHeight(Padding.Vertical + blockHeight, size, parentSize);

        var startX = Padding.Left + (size.X - Padding.Horizontal - blockWidth) * TextAnchors.Horizontal(ChildAlignment);
        var startY = Padding.Top + (size.Y - Padding.Vertical - blockHeight) * TextAnchors.Vertical(ChildAlignment);
        var children = obj.Children;
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child)) continue;
            var column = index % columns;
            var row = index / columns;
            Place(child, startX + column * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            index++;
        }
        return size;
    }
}
