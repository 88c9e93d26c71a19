/*
 * Turns pointer positions and directional moves into a value within a range and shows it by moving
 * the anchors of a fill and a handle. Changes to the value go through Set, which clamps, rounds,
 * drops unchanged results, updates the visuals and only then notifies. A scrub starts with an
 * accepted press and ends with the release or with disabling; in between, Update and OnDrag both
 * pass the pointer to SetFromPointer.
 */
using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing and dragging along the
/// track, left to right. <see cref="OnPointerDownEvent"/> and <see cref="OnPointerUpEvent"/> bracket a scrub.
/// </summary>
public class Slider : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IMoveHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SceneObject? _fillRect;
    private SceneObject? _handleRect;

    public UIEvent<float> OnValueChanged { get; set; } = new();
    public UIEvent OnPointerDownEvent { get; set; } = new();
    public UIEvent OnPointerUpEvent { get; set; } = new();

    /// <summary>True between the press on the slider and its release.</summary>
    public bool IsScrubbing { get; private set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // The value is clamped again at once, so the order of setting limits matters to
            // listeners: from the defaults, MinValue 10 and then MaxValue 20 moves the value from
            // 0 to 1 and then to 10, notifying twice.
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
            // Set skips the visuals when the value is unchanged, yet its place on the track moves:
            // 0.5 sits at 0.5 of 0 to 1 but at 0.25 of 0 to 2.
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they give 0.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * value;
    }

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public SceneObject? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value along its parent, the slide area.</summary>
    public SceneObject? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Ending the scrub here pairs the down event with an up event even if no release arrives.
        EndScrub();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsScrubbing) return;
        var input = Host!.Input;
        // Polling follows the pointer before it has travelled far enough for the event system to
        // send OnDrag.
        if (input.PointerHeld) SetFromPointer(input.PointerPosition);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsPointerDown) return;
        IsScrubbing = true;
        // Raised before the value moves, so listeners know of the scrub by the first
        // OnValueChanged.
        OnPointerDownEvent.Invoke();
        SetFromPointer(eventData.Position);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsScrubbing) SetFromPointer(eventData.Position);
        EndScrub();
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsScrubbing) SetFromPointer(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public bool OnMove(MoveDirection direction)
    {
        if (!IsInteractable() || direction is MoveDirection.Up or MoveDirection.Down) return false;
        // A range of 0 to 50 moves by 5, or by 1 with whole numbers. The move counts as handled
        // even at a limit.
        var step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        Value = _value + (direction == MoveDirection.Right ? step : -step);
        return true;
    }

    private void EndScrub()
    {
        if (!IsScrubbing) return;
        IsScrubbing = false;
        OnPointerUpEvent.Invoke();
    }

    private void SetFromPointer(Vector2 screenPosition)
    {
        var area = _handleRect?.Parent ?? _fillRect?.Parent ?? GameObject;
        var rect = area.WorldRect;
        if (rect.Width <= 0) return;
        // With the area at X 100 and 200 wide, a pointer at 150 gives 0.25.
        NormalizedValue = Math.Clamp((screenPosition.X - rect.X) / rect.Width, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        // Midpoints round to the even number, so 2.5 becomes 2.
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fillRect is not null)
        {
            var rt = _fillRect.Rect;
            rt.AnchorMin = new Vector2(0f, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(n, rt.AnchorMax.Y);
        }
        if (_handleRect is not null)
        {
            var rt = _handleRect.Rect;
            rt.AnchorMin = new Vector2(n, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(n, rt.AnchorMax.Y);
        }
    }
}
