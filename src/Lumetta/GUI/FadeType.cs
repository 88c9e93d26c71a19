namespace Lumetta.GUI;

public enum FadeType
{
    /// <summary>The overlay covers everything and blocks input.</summary>
    All,

    /// <summary>The overlay is placed behind the panels.</summary>
    Game,
}
