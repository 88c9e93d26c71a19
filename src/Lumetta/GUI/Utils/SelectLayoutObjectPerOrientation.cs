using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI.Utils;

/// <summary>
/// Shows the landscape layout while the window is wider than tall and the portrait one otherwise; after a
/// rotation the layouts cross-fade over half a second.
/// </summary>
public sealed class SelectLayoutObjectPerOrientation : Component
{
    private const float HiddenAlpha = 0.001f;

    public CanvasGroup? LandscapeLayoutCanvasGroup { get; set; }
    public CanvasGroup? PortraitLayoutCanvasGroup { get; set; }

    public static bool IsLandscape => Screen.Height < Screen.Width;

    protected override void OnEnable() => ApplyOrientation();

    protected override void Update()
    {
        var current = IsLandscape ? LandscapeLayoutCanvasGroup : PortraitLayoutCanvasGroup;
        if (current is not null && current.Alpha < HiddenAlpha) ApplyOrientation();
    }

    private void ApplyOrientation()
    {
        var landscape = IsLandscape;
        LandscapeLayoutCanvasGroup?.SetCanvasGroupState(landscape);
        PortraitLayoutCanvasGroup?.SetCanvasGroupState(!landscape);
    }
}
