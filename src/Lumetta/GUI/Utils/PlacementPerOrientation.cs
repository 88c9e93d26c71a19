using System.Numerics;
using Lumetta.Engine;

namespace Lumetta.GUI.Utils;

/// <summary>
/// Places its object at one point of its parent in landscape and at another in portrait (anchor, which is
/// also the pivot, size and offset), following the window when it turns.
/// </summary>
public sealed class PlacementPerOrientation : Component
{
    private int _applied = -1;

    public (Vector2 Anchor, Vector2 Size, Vector2 Position) Landscape { get; set; }
    public (Vector2 Anchor, Vector2 Size, Vector2 Position) Portrait { get; set; }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (_applied != (Screen.IsPortrait ? 1 : 0)) Apply();
    }

    private void Apply()
    {
        var portrait = Screen.IsPortrait;
        _applied = portrait ? 1 : 0;
        var (anchor, size, position) = portrait ? Portrait : Landscape;
        GameObject.Rect.At(anchor, size, position);
    }
}
