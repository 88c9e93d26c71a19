namespace Lumetta.Vimeo;

/// <summary>One caption or subtitle track of a video: its language code as the service gives it, its name and its WebVTT address.</summary>
public sealed record TextTrack(string Language, string Name, string Kind, string Link)
{
    /// <summary>The language's first two letters, lower case ("pt" for "pt-BR").</summary>
    public string ShortLanguage => Language.Length >= 2 ? Language[..2].ToLowerInvariant() : Language.ToLowerInvariant();
}
