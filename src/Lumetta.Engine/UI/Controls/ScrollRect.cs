/*
 * Slides a content object under a masked viewport by rewriting its anchored position. Drag and
 * wheel events, the normalized setters and ScrollIntoView move it directly, while LateUpdate
 * coasts it or springs it back between drags. Nearly all of them measure through TryGetBounds,
 * which puts both rectangles in the units of the content's parent, and use Offset to learn how far
 * the content lies out of range. OnBeginDrag must come before OnDrag, since it records the start
 * points each drag step is computed from. LateUpdate also samples the drag speed that coasting
 * continues with, and reports changes of position.
 */
using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging and by the mouse wheel, with inertia
/// and elastic ends. The viewport clips its children. Positions are in the content's parent's units.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragAxisFilter
{
    /// <summary>
    /// Smoothing time in seconds for the spring back from past an end; SmoothDamp turns 0.1 into a
    /// rate of 2 / 0.1 = 20 per second.
    /// </summary>
    private const float Elasticity = 0.1f;

    private SceneObject? _viewport;
    /// <summary>
    /// In the content's parent's units per second; positive Y moves the content up.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Screen pixels, unlike _contentStart, which is an anchored position; OnDrag divides by the
    /// parent's scale to combine them.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The anchored position at the end of the last LateUpdate, or at the start of the drag; the
    /// drag speed is measured from it.
    /// </summary>
    private Vector2 _previousPosition;
    /// <summary>
    /// NaN means nothing was reported yet. It equals no value, so the first report is always
    /// stored, and ReportIfChanged recognises it and raises no event.
    /// </summary>
    private Vector2 _lastReported = new(float.NaN, float.NaN);
    private SceneObject? _content;

    /// <summary>The scrolled object, usually a child of the viewport anchored at its top.</summary>
    public SceneObject Content
    {
        // Null until a content is assigned, despite the declared type, so the handlers and
        // LateUpdate test for it.
        get => _content!;
        set
        {
            if (ReferenceEquals(_content, value)) return;
            if (_content is { } old)
            {
                // Another scroll rect may have claimed the old content since; its claim must
                // survive.
                if (ReferenceEquals(old.ScrolledBy, this)) old.ScrolledBy = null;
                // This view no longer decides which of these children sleep, so none may be left
                // dormant on its account.
                WakeChildren(old);
            }
            _content = value;
            if (value is not null) value.ScrolledBy = this;
        }
    }

    /// <summary>
    /// When set, the children of <see cref="Content"/> lying wholly farther than this many viewport sizes outside
    /// the viewport are kept dormant (<see cref="SceneObject.IsDormant"/>): a long list costs a frame what its part
    /// near the viewport costs. Decided in every layout pass; null keeps every child awake.
    /// </summary>
    public float? DormantMargin { get; set; }

    /// <summary>The visible window; the scroll rect's own object unless set.</summary>
    public SceneObject Viewport
    {
        get => _viewport ?? GameObject;
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryGetBounds(out var view, out var content)) return 1f;
            var range = content.Height - view.Height;
            // Content that fits has nothing to scroll and counts as being at the top; this also
            // keeps the division below from a zero range.
            if (range <= 0.001f) return 1f;
            // With a view 400 high and content 1000 high the range is 600; a content top 150 above
            // the view's top gives 1 - 150 / 600 = 0.75.
            return 1f - (Top(content) - Top(view)) / range;
        }
        set
        {
            if (!TryGetBounds(out var view, out var content)) return;
            var range = content.Height - view.Height;
            if (range <= 0.001f) return;
            var desiredTop = Top(view) + (1f - Math.Clamp(value, 0f, 1f)) * range;
            Move(new Vector2(0f, desiredTop - Top(content)));
            // Left over speed would carry the content away from the requested position in the next
            // LateUpdate.
            _velocity.Y = 0f;
        }
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!TryGetBounds(out var view, out var content)) return 0f;
            var range = content.Width - view.Width;
            if (range <= 0.001f) return 0f;
            // Scrolling right moves the content left: 150 units left of the view's edge in a range
            // of 600 gives 0.25.
            return (view.X - content.X) / range;
        }
        set
        {
            if (!TryGetBounds(out var view, out var content)) return;
            var range = content.Width - view.Width;
            if (range <= 0.001f) return;
            var desiredLeft = view.X - Math.Clamp(value, 0f, 1f) * range;
            Move(new Vector2(desiredLeft - content.X, 0f));
            _velocity.X = 0f;
        }
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Scrolls the least distance that shows <paramref name="target"/> (a descendant of the content) whole.</summary>
    public void ScrollIntoView(SceneObject target)
    {
        if (!TryGetBounds(out var view, out var content)) return;
        var t = ToLocal(target.WorldRect, Content.Parent!.WorldRect, ParentScale());
        var move = Vector2.Zero;
        if (Vertical)
        {
            // For a view from 0 to 400 and a target from 450 to 500, the content moves by 400 -
            // 500 = -100. A target sticking out at both ends is aligned by its top.
            if (Top(t) > Top(view)) move.Y = Top(view) - Top(t);
            else if (t.Y < view.Y) move.Y = view.Y - t.Y;
        }
        if (Horizontal)
        {
            if (t.X < view.X) move.X = view.X - t.X;
            else if (t.X + t.Width > view.X + view.Width) move.X = view.X + view.Width - (t.X + t.Width);
        }
        _velocity = Vector2.Zero;
        Move(move);
        // Showing the target may have pulled the content past an end, so the bounds are measured
        // again and the excess taken back.
        if (TryGetBounds(out view, out content)) Move(Offset(view, content));
    }

    protected override void Awake() => EnsureMask();

    /// <summary>
    /// The part of the content's space (its own unscaled units, bottom-left origin) whose children stay awake: the
    /// viewport grown by <see cref="DormantMargin"/> on every side. False while this view keeps nothing dormant.
    /// </summary>
    internal bool TryGetAwakeArea(out RectF area)
    {
        area = default;
        // A NaN margin would spread into every number of the area, so it counts as no margin.
        if (DormantMargin is not { } margin || float.IsNaN(margin) || !IsActiveAndEnabled || _content is not { } content) return false;
        var contentWorld = content.WorldRect;
        var scale = content.LossyScale;
        // Written as a negated test so that a NaN scale is refused along with zero and negative
        // ones.
        if (!(scale.X > 0f && scale.Y > 0f)) return false;
        var view = Viewport.WorldRect;
        var w = view.Width / scale.X;
        var h = view.Height / scale.Y;
        // A negative margin counts as 0, so the area never becomes smaller than the viewport.
        var grow = MathF.Max(0f, margin);
        // A view 400 wide with a margin of 0.5 gives an area that starts 200 to its left and is
        // 800 wide.
        area = new RectF((view.X - contentWorld.X) / scale.X - w * grow, (view.Y - contentWorld.Y) / scale.Y - h * grow, w * (1 + 2 * grow), h * (1 + 2 * grow));
        return true;
    }

    /// <summary>Wakes the dormant children of <paramref name="content"/>.</summary>
    internal static void WakeChildren(SceneObject content)
    {
        var children = content.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].IsDormant) children[i].SetDormant(false);
    }

    protected override void OnDisable()
    {
        // Later OnDrag calls are ignored until a new OnBeginDrag records fresh start points.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public bool AcceptsDrag(Vector2 totalDelta)
    {
        if (Vertical && Horizontal) return true;
        // Equal travel on both axes goes to a vertical view and is refused by a horizontal one. On
        // refusal, EventSystem goes on to look for a drag handler among the parents.
        if (Vertical) return MathF.Abs(totalDelta.Y) >= MathF.Abs(totalDelta.X);
        if (Horizontal) return MathF.Abs(totalDelta.X) > MathF.Abs(totalDelta.Y);
        return false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // Taken from the press, not the current position, so the travel spent reaching the drag
        // threshold is made up in the first step.
        _pointerStart = eventData.PressPosition;
        _contentStart = Content.Rect.AnchoredPosition;
        _previousPosition = _contentStart;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null) return;
        var scale = ParentScale();
        var delta = (eventData.Position - _pointerStart) / scale;
        // Computed from the start of the drag each time; adding to the current position would
        // apply the rubber resistance again and again.
        var target = _contentStart + new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        var current = Content.Rect.AnchoredPosition;
        if (!TryGetBounds(out var view, out var content)) return;
        // Where the content would lie if it followed the pointer exactly; the overshoot is judged
        // there, before anything is moved.
        var shifted = new RectF(content.X + target.X - current.X, content.Y + target.Y - current.Y, content.Width, content.Height);
        var offset = Offset(view, shifted);
        // Puts the content exactly at the end it passed; the lines below then let it out again by
        // the smaller, damped distance.
        target += offset;
        if (offset.X != 0f) target.X -= RubberDelta(offset.X, view.Width);
        if (offset.Y != 0f) target.Y -= RubberDelta(offset.Y, view.Height);
        Content.Rect.AnchoredPosition = target;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var amount = eventData.ScrollDelta.Y * ScrollSensitivity;
        // The vertical axis takes the wheel when both are on. A positive notch moves the content
        // down, showing what lies higher.
        var move = Vertical ? new Vector2(0f, -amount) : Horizontal ? new Vector2(amount, 0f) : Vector2.Zero;
        if (move == Vector2.Zero) return;
        _velocity = Vector2.Zero;
        Move(move);
        // The wheel stops at the ends instead of stretching past them.
        if (TryGetBounds(out var view, out var content)) Move(Offset(view, content));
        eventData.Use();
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        var host = Host!;
        var dt = host.Time.UnscaledDeltaTime;
        // A press inside the viewport catches coasting content, even if it never turns into a
        // drag.
        if (!_dragging && host.Input.PointerPressed && Viewport.WorldRect.Contains(host.Input.PointerPosition))
            _velocity = Vector2.Zero;

        var position = Content.Rect.AnchoredPosition;
        if (_dragging)
        {
            // Blends towards the speed of this frame, by a sixth at 60 frames per second and
            // wholly from 0.1 s up. Holding still before letting go thus bleeds the speed off, and
            // the content does not fly on.
            if (dt > 0f) _velocity = Vector2.Lerp(_velocity, (position - _previousPosition) / dt, Math.Min(1f, dt * 10f));
        }
        else if (dt > 0f && TryGetBounds(out var view, out var content))
        {
            var offset = Offset(view, content);
            var next = position;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? next.X : next.Y;
                // More than half a unit out of range is sprung back over several frames; a smaller
                // rest is closed at once, which ends the spring.
                if (MathF.Abs(off) > 0.5f) p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                else if (off != 0f)
                {
                    p += off;
                    v = 0f;
                }
                else if (Inertia)
                {
                    // Raising to the power of dt makes the slowdown independent of the frame rate:
                    // at 0.135, a speed of 1000 is about 367 after half a second and 135 after
                    // one.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Exponential decay never reaches zero, so a crawl below one unit per second
                    // is cut off.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { next.X = p; _velocity.X = v; }
                else { next.Y = p; _velocity.Y = v; }
            }
            if (next != position) Content.Rect.AnchoredPosition = next;
        }
        _previousPosition = Content.Rect.AnchoredPosition;
        ReportIfChanged();
    }

    private void ReportIfChanged()
    {
        // An axis that does not scroll reports a constant, so its layout changes raise no event.
        var now = new Vector2(Horizontal ? HorizontalNormalizedPosition : 0f, Vertical ? VerticalNormalizedPosition : 1f);
        if (now == _lastReported) return;
        var first = float.IsNaN(_lastReported.X);
        _lastReported = now;
        if (!first) OnValueChanged.Invoke(now);
    }

    private void EnsureMask()
    {
        // The setter may run before the component has an object; Awake then adds the mask.
        var viewport = _viewport ?? GameObject;
        if (viewport is not null && viewport.GetComponent<RectMask>() is null) viewport.AddComponent<RectMask>();
    }

    /// <summary>
    /// Drops movement on axes that are switched off but does not clamp; callers that must stay in
    /// range follow up with Offset.
    /// </summary>
    private void Move(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        Content.Rect.AnchoredPosition += new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
    }

    private Vector2 ParentScale()
    {
        var s = Content.Parent?.LossyScale ?? Vector2.One;
        // A zero scale is replaced by 1 because callers divide by the result.
        return new Vector2(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y);
    }

    /// <summary>The viewport and the content in the content's parent's units, origin at the parent's bottom left.</summary>
    private bool TryGetBounds(out RectF view, out RectF content)
    {
        view = content = default;
        var parent = Content?.Parent;
        if (parent is null) return false;
        var origin = parent.WorldRect;
        var scale = ParentScale();
        view = ToLocal(Viewport.WorldRect, origin, scale);
        content = ToLocal(Content!.WorldRect, origin, scale);
        return true;
    }

    private static RectF ToLocal(in RectF world, in RectF origin, Vector2 scale) =>
        new((world.X - origin.X) / scale.X, (world.Y - origin.Y) / scale.Y, world.Width / scale.X, world.Height / scale.Y);

    private static float Top(in RectF r) => r.Y + r.Height;

    /// <summary>How far the content must move to rest inside the allowed range: top or left edge aligned, never past the far end.</summary>
    private Vector2 Offset(in RectF view, in RectF content)
    {
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // A view at 0, 400 wide, lets content 1000 wide have its left edge from -600 to 0; an
            // edge at 50 yields -50.
            var hi = view.X;
            var lo = view.X - MathF.Max(0f, content.Width - view.Width);
            offset.X = Math.Clamp(content.X, lo, hi) - content.X;
        }
        if (Vertical)
        {
            var top = Top(content);
            var lo = Top(view);
            // Content shorter than the view makes both limits equal, which pins it to the top.
            var hi = lo + MathF.Max(0f, content.Height - view.Height);
            offset.Y = Math.Clamp(top, lo, hi) - top;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into the distance shown: 100 units past the end of a 400 unit view become
    /// about 48. The result keeps the sign and approaches the view size without reaching it, so
    /// pulling gets ever stiffer.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// One step of a critically damped spring. From rest 100 units away, with a smoothing time of
    /// 0.1 and dt of 1/60, the distance falls to about 95.6 and the velocity becomes about -478.
    /// The caller must pass a dt above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e^-x by a polynomial that stays between 0 and 1 for any positive x, so a
        // long frame cannot make the spring blow up.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or crossed the target from the side it started on; it then
        // lands on the target with zero velocity instead of swinging past.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
