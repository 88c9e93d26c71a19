using System.Numerics;
using Lumetta.Engine;

namespace Lumetta.GUI.Utils;

/// <summary>
/// Moves its object between two places in its parent: one while the window is wider than tall, the other
/// when it is taller (where a row is too narrow for everything it holds).
/// </summary>
public sealed class PlacePerOrientation : Component
{
    private bool? _appliedLandscape;

    public Vector2 LandscapeAnchor { get; set; }
    public Vector2 LandscapePosition { get; set; }
    public Vector2 PortraitAnchor { get; set; }
    public Vector2 PortraitPivot { get; set; }
    public Vector2 PortraitPosition { get; set; }
    /// <summary>Sizes per orientation; null keeps the object's size.</summary>
    public Vector2? LandscapeSize { get; set; }
    public Vector2? PortraitSize { get; set; }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var landscape = SelectLayoutObjectPerOrientation.IsLandscape;
        if (_appliedLandscape == landscape) return;
        _appliedLandscape = landscape;
        var rect = GameObject.Rect;
        if (landscape) rect.At(LandscapeAnchor, LandscapeSize ?? rect.SizeDelta, LandscapePosition);
        else rect.At(PortraitAnchor, PortraitSize ?? rect.SizeDelta, PortraitPosition, PortraitPivot);
    }
}
