namespace Lumetta.GUI.GUIItems;

/// <summary>State of a player control group; <see cref="Null"/> is only a request meaning "toggle".</summary>
public enum VideoPlayerControlState
{
    Null = -2,
    Transition = -1,
    Inactive = 0,
    Active = 1,
}
