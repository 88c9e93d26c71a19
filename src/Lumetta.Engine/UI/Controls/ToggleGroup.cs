/*
 * Enforces the one-on rule among toggles that register themselves through their Group property. A
 * toggle switching on calls NotifyToggleOn, which switches the others off through
 * SetIsOnFromGroup; switching off does not report back to the group, so the calls do not loop.
 */
namespace Lumetta.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++)
                if (_toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle is not null;

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (sendCallback) _toggles[i].SetIsOnFromGroup(false, true);
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
    }

    protected override void Start()
    {
        // With none on, the first registered toggle is switched on, and its listeners are
        // notified.
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns the others off after <paramref name="toggle"/> was switched on.</summary>
    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        // The caller has already stored its own on state, so listeners of the others hear "off"
        // before its listeners hear "on".
        for (var i = 0; i < _toggles.Count; i++)
        {
            var other = _toggles[i];
            if (other != toggle && other.IsOn) other.SetIsOnFromGroup(false, notify);
        }
    }
}
