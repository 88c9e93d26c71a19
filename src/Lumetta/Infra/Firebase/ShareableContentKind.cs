namespace Lumetta.Infra.Firebase;

/// <summary>What a shared link points at; its lower-case name goes into the link's campaign.</summary>
public enum ShareableContentKind
{
    Video = 0,
    Poster = 1,
    None = 2,
}
