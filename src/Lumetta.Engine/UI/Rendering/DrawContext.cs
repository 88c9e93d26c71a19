using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>Where and how a graphic draws this frame.</summary>
public readonly struct DrawContext
{
    public DrawContext(RectF rect, float alpha, RectF clip, float scale, float rotationDegrees, double time)
    {
        Rect = rect;
        Alpha = alpha;
        Clip = clip;
        Scale = scale;
        RotationDegrees = rotationDegrees;
        Time = time;
    }

    /// <summary>The object's rectangle in screen pixels, top-left origin.</summary>
    public RectF Rect { get; }

    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public float Alpha { get; }

    /// <summary>The current clip rectangle (screen pixels, top-left origin).</summary>
    public RectF Clip { get; }

    /// <summary>Screen pixels per reference pixel (the canvas scale, times any object scale).</summary>
    public float Scale { get; }

    /// <summary>Rotation on screen, degrees clockwise, about the rectangle's centre.</summary>
    public float RotationDegrees { get; }

    /// <summary>Unscaled seconds since the host started, for self-animating graphics.</summary>
    public double Time { get; }

    public Vector2 Center => Rect.Center;
}
