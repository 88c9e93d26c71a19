/*
 * Adds click events and a press animation to the selectable base. Pointer down saves the scale and
 * shrinks the object, pointer up or disabling puts the saved scale back, and clicks and submits
 * share one interactable check.
 */
using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> on a tap, or Enter/Space while selected; shrinks a little while held.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private Vector3 _restScale;
    private bool _scaledDown;

    public UIEvent OnClick { get; set; } = new();

    /// <summary>Scale while the pointer holds the button down.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Needs the base call first, which settles IsPointerDown. A second press must not save the
        // already shrunken scale as the rest scale.
        if (!IsPointerDown || _scaledDown) return;
        _restScale = Rect.LocalScale;
        _scaledDown = true;
        Rect.LocalScale = new Vector3(_restScale.X * PressedScale, _restScale.Y * PressedScale, _restScale.Z);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        RestoreScale();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>
    /// Disabling during a press would otherwise leave the button shrunken.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        RestoreScale();
    }

    private void RestoreScale()
    {
        if (!_scaledDown) return;
        _scaledDown = false;
        Rect.LocalScale = _restScale;
    }
}
