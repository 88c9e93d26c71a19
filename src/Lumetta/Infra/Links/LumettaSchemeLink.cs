namespace Lumetta.Infra.Links;

/// <summary>
/// Links of the program's own "lumetta:" scheme (what the desktop hands over for <c>xdg-open lumetta://...</c>)
/// carry the same query as the web link: <c>lumetta://open/?v=ID</c> stands for the site root + "/?v=ID".
/// </summary>
public static class LumettaSchemeLink
{
    public const string Scheme = "lumetta:";

    /// <summary>The web link a "lumetta:" link stands for; any other link as it is.</summary>
    public static string ToWebLink(string link, string baseUrl)
    {
        if (!link.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return link;
        var query = link.IndexOf('?');
        return baseUrl.TrimEnd('/') + "/" + (query >= 0 ? link[query..] : string.Empty);
    }
}
