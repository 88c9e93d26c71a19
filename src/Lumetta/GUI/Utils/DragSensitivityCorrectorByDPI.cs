using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.Utils;

/// <summary>Scales the drag threshold with the screen's density, so a drag needs the same finger travel everywhere.</summary>
public sealed class DragSensitivityCorrectorByDPI : Component
{
    private int _baseThreshold = 6;
    private int _baseDPI = 210;
    private int _dragThreshold;

    public int BaseThreshold
    {
        get => _baseThreshold;
        set => _baseThreshold = value;
    }

    public int BaseDPI
    {
        get => _baseDPI;
        set => _baseDPI = value;
    }

    public int DragThreshold => _dragThreshold;

    public static int ComputeThreshold(float dpi, int baseThreshold, int baseDpi) =>
        Math.Max(1, (int)Math.Round((double)dpi * baseThreshold / Math.Max(1, baseDpi), MidpointRounding.ToEven));

    protected override void Start()
    {
        _dragThreshold = ComputeThreshold(Screen.Dpi, _baseThreshold, _baseDPI);
        // The event system scales its threshold by the density itself; hand it the unscaled value.
        if (EventSystem.Current is { } events && events.Host == Host) events.DragThreshold = _dragThreshold / Math.Max(0.5f, Screen.Dpi / 96f);
    }
}
