using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.Utils;

/// <summary>At start, brings a second toggle to the value of the first (its listeners hear of it).</summary>
public sealed class ToggleReplicateState : Component
{
    private Toggle? _baseToggle;
    private Toggle? _targetToggle;

    public Toggle? BaseToggle
    {
        get => _baseToggle;
        set => _baseToggle = value;
    }

    public Toggle? TargetToggle
    {
        get => _targetToggle;
        set => _targetToggle = value;
    }

    protected override void Start()
    {
        if (_baseToggle is null || _targetToggle is null) return;
        if (_baseToggle.IsOn != _targetToggle.IsOn) _targetToggle.IsOn = _baseToggle.IsOn;
    }
}
