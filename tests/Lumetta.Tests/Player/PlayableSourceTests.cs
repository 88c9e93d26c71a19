/*
 * Checks how PlayableSource.Resolve turns a play request into a path or address, using temporary
 * search folders, and that the demo's media folder is among the registered ones.
 */
using Lumetta.GUI.Player;
using Lumetta.Services.Playback;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

/// <summary>Which file or address a play request opens.</summary>
[Collection("Engine")]
public sealed class PlayableSourceTests
{
    [Fact]
    public void A_shipped_video_is_found_in_the_first_search_folder_that_has_it_and_addresses_pass_through()
    {
        using var app = new AppHarness();
        var first = Directory.CreateDirectory(Path.Combine(app.DataDir, "first")).FullName;
        var second = Directory.CreateDirectory(Path.Combine(app.DataDir, "second")).FullName;
        File.WriteAllText(Path.Combine(second, "Trailer.mp4"), "x");
        var media = new MediaSearchPaths([first, second]);

        // Only the second folder has the file at first, so the search must go past the first one.
        // Once the first has a copy too, it wins, which also shows that the folders are looked at
        // again on each call.
        Assert.Equal(Path.Combine(second, "Trailer.mp4"), PlayableSource.Resolve(Shipped("Trailer"), media));
        File.WriteAllText(Path.Combine(first, "Trailer.mp4"), "x");
        Assert.Equal(Path.Combine(first, "Trailer.mp4"), PlayableSource.Resolve(Shipped("Trailer"), media));
        // Nothing has it: the assets path, so the player fails to load it as for any missing file.
        Assert.Equal(Path.Combine(app.Runtime.HostOptions.AssetsPath, "Missing.mp4"), PlayableSource.Resolve(Shipped("Missing"), media));
        // An address gets the .mp4 ending like a file name, but no folder in front.
        Assert.Equal("https://cdn.example/v.mp4", PlayableSource.Resolve(Shipped("https://cdn.example/v"), media));
    }

    [Fact]
    public void The_demo_trailer_is_reached_through_the_run_s_search_paths()
    {
        using var app = new AppHarness(demoCatalog: true);
        var media = app.Host.Services.Get<MediaSearchPaths>();

        // Compared by prefix, so a folder below the demo's media folder also counts.
        Assert.Contains(media.Folders, f => f.StartsWith(app.Demo!.MediaFolder, StringComparison.Ordinal));
    }

    private static VideoDataHolder Shipped(string path) => VideoDataHolder.CreateCustomPlaylistItem(path, 10);
}
