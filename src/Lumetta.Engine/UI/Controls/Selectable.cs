/*
 * Tracks whether a control is pressed, hovered or selected and fades its graphic to the matching
 * color. Pointer calls from the event system only set two flags; CurrentState derives the state
 * from them, from interactability and from the selection each time it is read. ApplyTint polls
 * that state on every Update and starts a fade when the wanted color differs from the last target,
 * so changes that raise no event, such as a canvas group being locked, show as well.
 */
namespace Lumetta.Engine.UI;

/// <summary>
/// A control that can be pressed, hovered and selected with the keyboard or game-pad; tints its target graphic
/// by state. It only reacts while it and every canvas group above it are interactable.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler
{
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    /// <summary>
    /// At or above FadeDuration no fade is running; MaxValue keeps the first Update from starting
    /// one.
    /// </summary>
    private float _tintElapsed = float.MaxValue;

    public bool Interactable { get; set; } = true;
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>The graphic tinted by state; defaults to the first graphic on the object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds a tint change takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    public bool IsSelected => EventSystem.Current is { } es && es.CurrentSelected == GameObject;

    public SelectionState CurrentState
    {
        get
        {
            // The order ranks the states: a control locked during a press shows Disabled, not
            // Pressed.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            // Selection highlights only while keys move the focus, so a clicked control returns to
            // Normal once the pointer leaves. IsSelected implies that Current is not null.
            if (IsPointerInside || (IsSelected && EventSystem.Current!.IsNavigating)) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself, active, and under no non-interactable canvas group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(GameObject);

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select() => EventSystem.Current?.SetSelected(GameObject);

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint(instant: true);

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyTint(instant: true);
    }

    protected override void Update() => ApplyTint(instant: false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Returning early leaves IsPointerDown unset, which Slider checks after calling this.
        if (!IsInteractable()) return;
        IsPointerDown = true;
        EventSystem.Current?.SetSelectedByPointer(GameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnSelect() { }

    public virtual void OnDeselect() { }

    private void ApplyTint(bool instant)
    {
        var graphic = TargetGraphic;
        if (graphic is null) return;
        var target = CurrentState switch
        {
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        // A new fade starts from the tint now on screen, so a reversal does not jump: halfway from
        // 1 to 0.78 the graphic is at 0.89 and fades back from there.
        if (target != _tintTo)
        {
            _tintFrom = graphic.Tint;
            _tintTo = target;
            _tintElapsed = 0f;
        }
        if (instant || FadeDuration <= 0f)
        {
            _tintElapsed = float.MaxValue;
            graphic.Tint = _tintTo;
            return;
        }
        // After the fade the tint is no longer written, so a tint set by other code stays until
        // the target changes.
        if (_tintElapsed >= FadeDuration) return;
        // Without a host the whole duration is added, which completes the fade in one step.
        _tintElapsed += Host?.Time.UnscaledDeltaTime ?? FadeDuration;
        graphic.Tint = Color.Lerp(_tintFrom, _tintTo, Math.Min(1f, _tintElapsed / FadeDuration));
    }
}
