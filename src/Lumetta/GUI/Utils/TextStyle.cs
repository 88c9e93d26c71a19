namespace Lumetta.GUI.Utils;

/// <summary>Letter case applied to a translated label.</summary>
public enum TextStyle
{
    Normal,
    Uppercase,
    Lowercase,
}
