using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.Utils;

/// <summary>
/// Gives its grid one cell size and column count while the window is wider than tall and others when it is
/// taller, where a row of cells would run off the sides.
/// </summary>
public sealed class GridCellsPerOrientation : Component
{
    private bool? _appliedLandscape;

    public GridLayoutGroup? Grid { get; set; }
    public Vector2 LandscapeCellSize { get; set; }
    /// <summary>0: as many columns as fit.</summary>
    public int LandscapeColumns { get; set; }
    public Vector2 PortraitCellSize { get; set; }
    public int PortraitColumns { get; set; }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Grid is null) return;
        var landscape = SelectLayoutObjectPerOrientation.IsLandscape;
        if (_appliedLandscape == landscape) return;
        _appliedLandscape = landscape;
        Grid.CellSize = landscape ? LandscapeCellSize : PortraitCellSize;
        Grid.ConstraintCount = landscape ? LandscapeColumns : PortraitColumns;
    }
}
