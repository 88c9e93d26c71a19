/*
 * Keeps a toggle's look in step with its value: one colour on the toggle's target graphic, and two
 * lists of graphics that are enabled in opposite states. Enabling adds the listener and applies
 * the present value, later changes come in through the listener, and both ways end in
 * UpdateToggleState.
 */
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.Utils;

/// <summary>Colours the toggle's target graphic and switches graphics on and off with its value.</summary>
public sealed class ToggleComplexGraphicsTransition : Component, IToggleStateListener
{
    private Toggle? _toggle;
    /// <summary>
    /// Disabling does not remove the listener, so this keeps a second enable from adding it twice.
    /// </summary>
    private bool _bound;

    public Toggle? Toggle
    {
        get => _toggle;
        set => _toggle = value;
    }

    public Color UnselectedColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public Color SelectedColor { get; set; } = new(0f, 1f, 0f);
    public List<Graphic> GraphicsEnabledOnSelection { get; set; } = [];
    public List<Graphic> GraphicsDisabledOnSelection { get; set; } = [];

    /// <summary>Bound to the toggle; also told by silent sets, so the look never lags the value.</summary>
    public void onToggleState_ValueChanged(bool updatedValue) => UpdateToggleState(updatedValue);

    public void UpdateToggleState(bool value)
    {
        if (_toggle?.TargetGraphic is { } target) target.Color = value ? SelectedColor : UnselectedColor;
        foreach (var graphic in GraphicsEnabledOnSelection)
            if (graphic is not null) graphic.Enabled = value;
        foreach (var graphic in GraphicsDisabledOnSelection)
            if (graphic is not null) graphic.Enabled = !value;
    }

    protected override void OnEnable()
    {
        // The toggle must be assigned before the component is enabled; without one the component
        // logs an error and switches itself off.
        if (_toggle is null)
        {
            Log.Error($"[ToggleComplexGraphicsTransition] Toggle is null!!! Object: {GameObject.Name}", this);
            Enabled = false;
            return;
        }
        if (!_bound)
        {
            _toggle.OnValueChanged.AddListener(onToggleState_ValueChanged);
            _bound = true;
        }
        // The listener hears only of changes, so the present value is applied by hand.
        UpdateToggleState(_toggle.IsOn);
    }

    protected override void OnDestroy()
    {
        if (_bound) _toggle?.OnValueChanged.RemoveListener(onToggleState_ValueChanged);
    }
}
