namespace Lumetta.Engine.UI;

/// <summary>
/// A small button that belongs to a bigger target (a tile's share or download circle): the arrow keys pass
/// it by, and it is reached from its owner instead (Down from the owner, Up back to it, Left and Right
/// between the owner's small buttons).
/// </summary>
public sealed class SecondaryFocusTarget : Component
{
    /// <summary>The target it belongs to; the nearest selectable above it when not set.</summary>
    public SceneObject? Owner { get; set; }

    public SceneObject? ResolvedOwner
    {
        get
        {
            if (Owner is not null) return Owner;
            for (var o = GameObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Selectable>() is not null) return o;
            return null;
        }
    }
}
