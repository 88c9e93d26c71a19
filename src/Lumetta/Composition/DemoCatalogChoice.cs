namespace Lumetta.Composition;

/// <summary>Whether a run starts the built-in demo catalogue.</summary>
public enum DemoCatalogChoice
{
    /// <summary>When no Vimeo account is configured and the demo is not switched off (the program's default).</summary>
    WhenNoAccount,
    Always,
    Never,
}
