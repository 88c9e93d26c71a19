using System.Numerics;

namespace Lumetta.Engine;

/// <summary>
/// Placement of an object inside its parent's rectangle. Units are reference pixels, Y grows upwards,
/// anchors and pivot are fractions of the parent's and the own rectangle (0,0 = bottom left).
/// </summary>
public sealed class RectTransform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the anchored span (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Extra offset that animations move (the "local position" of a tween); added to the anchored position.</summary>
    public Vector3 LocalPosition;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Rotation about the screen's normal, degrees, counter-clockwise.</summary>
    public float RotationDegrees;

    /// <summary>Stretches the object over the whole parent rectangle.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchors the object at one point of the parent with a fixed size.</summary>
    public RectTransform At(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The rectangle in the parent's space, given the parent's size (bottom-left origin).</summary>
    public RectF ComputeLocalRect(Vector2 parentSize)
    {
        var min = AnchorMin * parentSize;
        var max = AnchorMax * parentSize;
        var size = max - min + SizeDelta;
        var anchorRef = min + (max - min) * Pivot;
        var pivotPos = anchorRef + AnchoredPosition + new Vector2(LocalPosition.X, LocalPosition.Y);
        var origin = pivotPos - size * Pivot;
        return new RectF(origin.X, origin.Y, size.X, size.Y);
    }
}
