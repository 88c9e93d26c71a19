namespace Lumetta.DemoCatalog.Tests;

/// <summary>Published identifiers of the demo catalogue (they must stay stable: the app is configured with them).</summary>
internal static class Ids
{
    public const string User0 = "kidsdemo";
    public const string User1 = "user20261223";
    public const string Token0 = "kidsdemo-token";
    public const string Token1 = "user20261223-token";

    /// <summary>"All episodes", English, account 0 and account 1.</summary>
    public const string AllEpisodesEn0 = "99614268";
    public const string AllEpisodesEn1 = "99177986";

    /// <summary>First English video of account 0 (episode 0).</summary>
    public const string FirstVideo0 = "583104100";

    public static string AlbumVideos(string user, string album, int page, int perPage = 36) =>
        $"/users/{user}/albums/{album}/videos?per_page={perPage}&page={page}";
}
