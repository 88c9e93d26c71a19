namespace Lumetta.GUI.Parents;

/// <summary>Whether the next video plays by itself at the end of one: as the child's switch says, always, or never.</summary>
public enum AutoPlayChoice
{
    ChildChooses = 0,
    On = 1,
    Off = 2,
}
