/*
 * Resizes its object so that width / height equals the ratio, deriving one side from the other or
 * both from the parent's size. The layout pass applies it before reading the object's size, and
 * layout groups apply it again through SizeOf while measuring children.
 */
using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>Keeps its object's rectangle at <see cref="AspectRatio"/> (width / height), e.g. 16:9 thumbnails.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode Mode { get; set; } = AspectMode.WidthControlsHeight;
    public float AspectRatio { get; set; } = 16f / 9f;

    internal void Apply(Vector2 parentSize)
    {
        if (AspectRatio <= 0f || Mode == AspectMode.None) return;
        var rt = Rect;
        var size = rt.ComputeLocalRect(parentSize).Size;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                // SizeDelta holds only what the anchors don't supply, so their share is
                // subtracted: width 320 at 16:9 needs height 180, and anchors spanning half of a
                // 200-high parent leave 180 - 100 = 80.
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, size.X / AspectRatio - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentSize.Y);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SizeDelta = new Vector2(size.Y * AspectRatio - (rt.AnchorMax.X - rt.AnchorMin.X) * parentSize.X, rt.SizeDelta.Y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                {
                    if (parentSize.X <= 0f || parentSize.Y <= 0f) return;
                    var byWidth = new Vector2(parentSize.X, parentSize.X / AspectRatio);
                    var byHeight = new Vector2(parentSize.Y * AspectRatio, parentSize.Y);
                    // In a 400 x 400 parent at ratio 2, byWidth is 400 x 200 and fits, so
                    // FitInParent takes it and EnvelopeParent takes byHeight, 800 x 400.
                    var fitsByWidth = byWidth.Y <= parentSize.Y;
                    var target = Mode == AspectMode.FitInParent ? (fitsByWidth ? byWidth : byHeight) : (fitsByWidth ? byHeight : byWidth);
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = Vector2.One;
                    rt.AnchoredPosition = Vector2.Zero;
                    rt.SizeDelta = target - parentSize;
                    break;
                }
        }
    }
}
