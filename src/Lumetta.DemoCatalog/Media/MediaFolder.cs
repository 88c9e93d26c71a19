namespace Lumetta.DemoCatalog.Media;

/// <summary>
/// Where the demo media live by default: $LUMETTA_DEMO_MEDIA when set; else media/demo in the
/// repository when the program runs from inside one (the folder holding Lumetta.slnx); else the
/// installed program's share/lumetta/demo beside its lib/lumetta (/usr/share/lumetta/demo), when it
/// exists; else $XDG_CACHE_HOME/Lumetta/demo-media (~/.cache/Lumetta/demo-media).
/// </summary>
public static class MediaFolder
{
    public const string EnvironmentVariable = "LUMETTA_DEMO_MEDIA";
    public const string SolutionFile = "Lumetta.slnx";

    public static string ResolveDefault() => Resolve(Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    public static string Resolve(Func<string, string?> environment, string baseDirectory)
    {
        var configured = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(configured))
            return Path.GetFullPath(configured);
        var repository = FindRepositoryRoot(baseDirectory);
        if (repository is not null)
            return Path.Combine(repository, "media", "demo");
        var installed = InstalledFolder(baseDirectory);
        if (Directory.Exists(installed))
            return installed;
        var cache = environment("XDG_CACHE_HOME");
        if (string.IsNullOrWhiteSpace(cache) || !Path.IsPathRooted(cache))
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "Lumetta", "demo-media");
    }

    /// <summary>
    /// Where a package puts the media it ships: the program lives in {prefix}/lib/lumetta, the media in
    /// {prefix}/share/lumetta/demo.
    /// </summary>
    public static string InstalledFolder(string baseDirectory) =>
        Path.GetFullPath(Path.Combine(baseDirectory, "..", "..", "share", "lumetta", "demo"));

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds Lumetta.slnx.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                return dir.FullName;
        }
        return null;
    }
}
