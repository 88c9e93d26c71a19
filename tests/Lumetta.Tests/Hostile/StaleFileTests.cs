/*
 * Plants leftover and finished files in the video and thumbnail cache folders, then adds a
 * DownloadController and steps the host once to see which survive. The files must be on disk
 * before the component is added, because its start does the removing.
 */
using Lumetta.Infra.Backend;
using Lumetta.Tests.Downloads;

namespace Lumetta.Tests.Hostile;

/// <summary>What a killed run leaves in the cache folders.</summary>
[Collection("Engine")]
public sealed class StaleFileTests
{
    [Fact]
    public void Files_left_unfinished_by_a_killed_run_are_removed_at_start_and_finished_ones_kept()
    {
        using var scene = new CacheTestScene(withDownloadController: false);
        var videos = Directory.CreateDirectory(scene.VideosFolder).FullName;
        var thumbnails = Directory.CreateDirectory(scene.ThumbnailsFolder).FullName;
        // Leftovers have a leading dot, the final name, 32 hex digits and .part or .tmp; finished
        // files have the plain name.
        var stale = new[]
        {
            Path.Combine(videos, ".2001.mp4.0f3c9a0d6b4e4e7c9d1b2a3c4d5e6f70.part"),
            Path.Combine(thumbnails, ".2001.jpg.5a6b7c8d9e0f11223344556677889900.tmp"),
        };
        var kept = new[] { Path.Combine(videos, "2002.mp4"), Path.Combine(thumbnails, "2002.jpg") };
        foreach (var file in stale.Concat(kept)) File.WriteAllText(file, "x");

        scene.Controllers.AddComponent<DownloadController>();
        scene.Host.Step();

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }
}
