/*
 * Checks which folder MediaFolder.Resolve picks for a given program directory and set of
 * environment variables. The constructor builds a temporary tree with a repository, an installed
 * layout and a plain directory, and Dispose deletes it. xUnit creates a new instance for each
 * case, so every row gets its own tree.
 */
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.Tests;

public sealed class MediaFolderTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps instances from sharing, or deleting, each other's tree.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumetta-folder-" + Guid.NewGuid().ToString("N")[..8]);

    public MediaFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "repo", "src", "App", "bin"));
        Directory.CreateDirectory(Path.Combine(_root, "elsewhere", "bin"));
        Directory.CreateDirectory(Path.Combine(_root, "usr", "lib", "lumetta"));
        Directory.CreateDirectory(Path.Combine(_root, "usr", "share", "lumetta", "demo"));
        // Marks "repo" as the repository root, three levels above the "bin" directory the cases
        // start from.
        File.WriteAllText(Path.Combine(_root, "repo", "Lumetta.slnx"), "<Solution />");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The last row shows that an empty override counts as unset and a relative cache path is
    /// passed over for the home directory's ".cache".
    /// </summary>
    [Theory]
    [InlineData("repo/src/App/bin", "/media/x", null, "/home/kid", "/media/x")]
    [InlineData("repo/src/App/bin", null, "/cache", "/home/kid", "{root}/repo/media/demo")]
    [InlineData("usr/lib/lumetta", "/media/x", "/cache", "/home/kid", "/media/x")]
    [InlineData("usr/lib/lumetta", null, "/cache", "/home/kid", "{root}/usr/share/lumetta/demo")]
    [InlineData("usr/lib/lumetta/", null, "/cache", "/home/kid", "{root}/usr/share/lumetta/demo")]
    [InlineData("elsewhere/bin", null, "/cache", "/home/kid", "/cache/Lumetta/demo-media")]
    [InlineData("elsewhere/bin", null, null, "/home/kid", "/home/kid/.cache/Lumetta/demo-media")]
    [InlineData("elsewhere/bin", "", "relative/cache", "/home/kid", "/home/kid/.cache/Lumetta/demo-media")]
    public void The_default_folder_follows_the_override_then_the_repository_then_the_installed_media_then_the_user_cache(
        string baseDirectory, string? demoMedia, string? xdgCache, string home, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [MediaFolder.EnvironmentVariable] = demoMedia,
            ["XDG_CACHE_HOME"] = xdgCache,
            ["HOME"] = home,
        };

        // Variables come from the dictionary, so the machine's real ones don't matter; an unlisted
        // name reads as null.
        var folder = MediaFolder.Resolve(name => environment.GetValueOrDefault(name), Path.Combine(_root, baseDirectory));

        Assert.Equal(expected.Replace("{root}", _root), folder);
    }
}
