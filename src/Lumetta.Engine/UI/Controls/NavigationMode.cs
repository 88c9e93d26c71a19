namespace Lumetta.Engine.UI;

/// <summary>How arrow keys and the game-pad move the selection away from a selectable.</summary>
public enum NavigationMode
{
    /// <summary>Never selected by navigation.</summary>
    None,
    /// <summary>Only left and right leave it.</summary>
    Horizontal,
    /// <summary>Only up and down leave it.</summary>
    Vertical,
    /// <summary>The nearest selectable in the pressed direction, by geometry.</summary>
    Automatic,
}
