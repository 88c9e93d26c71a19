using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>
/// Draws the keyboard and game-pad focus: a thick bright ring with a dark edge (so it shows on light and dark
/// backgrounds alike) around the focused target, round for a round button, sized with the window, pulsing
/// gently for a few seconds after each move. Drawn only while the keys are in use, for a target on the
/// screen or window that has them and that is on screen itself.
/// </summary>
public sealed class FocusRing : Graphic
{
    public const string OverlayName = "FocusRingOverlay";
    private const float PulseSeconds = 4f;

    private SceneObject? _lastTarget;
    private double _movedAt;

    public FocusRing() => RaycastTarget = false;

    public Color RingColor { get; set; } = Color.FromHex("#16D2FF");
    public Color EdgeColor { get; set; } = Color.FromHex("#1B1440");

    /// <summary>Thickness of the bright band in pixels of a window whose short side is 1080 pixels.</summary>
    public float Thickness { get; set; } = 14f;

    /// <summary>Gap between the target and the ring, same units.</summary>
    public float Gap { get; set; } = 8f;

    /// <summary>The target the ring is drawn around this frame, or null.</summary>
    public static SceneObject? TargetOf(EventSystem events)
    {
        if (!events.IsNavigating || events.CurrentSelected is not { } target || !target.Exists || !target.ActiveInHierarchy) return null;
        if (events.ActiveFocusScope is { } scope && !scope.Contains(target)) return null;
        return CanvasGroup.EffectiveAlpha(target) < 0.5f ? null : target;
    }

    /// <summary>Adds the ring's own root, drawn above every other one.</summary>
    public static FocusRing AddOverlay(Host host, int sortingOrder = 30000)
    {
        var root = new SceneObject(OverlayName);
        root.Rect.Stretch();
        root.AddComponent(new Canvas { SortingOrder = sortingOrder });
        var ring = root.AddComponent(new FocusRing());
        host.AddRoot(root);
        return ring;
    }

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        if (EventSystem.Current is not { } events || TargetOf(events) is not { } target) return;
        if (target != _lastTarget)
        {
            _lastTarget = target;
            _movedAt = ctx.Time;
        }
        var screenHeight = Host?.Screen.Height ?? ctx.Rect.Height;
        var unit = MathF.Min(ctx.Rect.Width, ctx.Rect.Height) / 1080f;
        var world = target.WorldRect;
        var box = new RectF(world.X, screenHeight - world.Y - world.Height, world.Width, world.Height);

        var since = ctx.Time - _movedAt;
        var pulse = since < PulseSeconds ? 0.5f + 0.5f * MathF.Sin((float)(since * Math.PI * 2 / 1.2)) : 1f;
        // Dark, bright, dark: one band always stands out, on a white card as on a yellow button or a dark video.
        var bright = MathF.Max(4f, Thickness * unit);
        var dark = MathF.Max(2f, bright * 0.4f);
        var gap = Gap * unit + pulse * 4f * unit;
        var round = IsRound(target, box);
        float Radius(RectF rect, float extra) => round ? MathF.Min(rect.Width, rect.Height) / 2f : CornerOf(target) * unit + extra;

        var alpha = ctx.Alpha;
        var innerEdge = Grow(box, gap);
        var ring = Grow(innerEdge, dark);
        var outerEdge = Grow(ring, bright);
        var edgeColor = EdgeColor with { A = EdgeColor.A * alpha };
        r.StrokeRect(Grow(outerEdge, dark), edgeColor, dark, Radius(Grow(outerEdge, dark), gap + dark * 2 + bright));
        r.StrokeRect(outerEdge, RingColor with { A = RingColor.A * alpha * (0.85f + 0.15f * pulse) }, bright, Radius(outerEdge, gap + dark + bright));
        r.StrokeRect(ring, edgeColor, dark, Radius(ring, gap + dark));
    }

    private static RectF Grow(RectF rect, float by) => new(rect.X - by, rect.Y - by, rect.Width + by * 2, rect.Height + by * 2);

    // A square target whose picture is rounded to a circle gets a round ring.
    private static bool IsRound(SceneObject target, RectF box)
    {
        if (MathF.Abs(box.Width - box.Height) > 2f) return false;
        return target.GetComponent<Selectable>()?.TargetGraphic is Image image && image.CornerRadius * 2f >= target.Rect.SizeDelta.X - 1f && target.Rect.SizeDelta.X > 0;
    }

    private static float CornerOf(SceneObject target) =>
        target.GetComponent<Selectable>()?.TargetGraphic is Image image ? image.CornerRadius : 16f;
}
