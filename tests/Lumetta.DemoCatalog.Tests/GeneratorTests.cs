/*
 * Checks what MediaGenerator does with a folder that is complete, partly missing, or impossible to
 * fill because ffmpeg can't be found. The first test runs on the shared media and therefore relies
 * on the generator changing nothing there. The second deletes files, so it works on a private copy
 * made by CopyOfMedia. The third starts its own server on a folder that doesn't exist yet.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.Tests;

[Collection(CatalogCollection.Name)]
public sealed class GeneratorTests(CatalogFixture fixture)
{
    [Fact]
    public async Task A_complete_folder_is_left_as_it_is()
    {
        var log = new ConcurrentQueue<string>();
        var sample = fixture.Layout.Rendition("clip04", 540);
        var before = File.GetLastWriteTimeUtc(sample);

        var complete = await new MediaGenerator(fixture.Layout, fixture.Data, log: log.Enqueue).RunAsync(generate: true, CancellationToken.None);

        Assert.True(complete);
        // The empty log shows that no work was announced, and the write time below would reveal a
        // silent rewrite of the sampled file.
        Assert.Empty(log);
        Assert.Equal(before, File.GetLastWriteTimeUtc(sample));
    }

    [Fact]
    public async Task Only_what_is_missing_is_regenerated_and_measured_again()
    {
        var folder = CopyOfMedia();
        try
        {
            var layout = new MediaLayout(folder);
            var untouched = layout.Rendition("clip01", 720);
            var untouchedTime = File.GetLastWriteTimeUtc(untouched);
            File.Delete(layout.Rendition("clip03", 360));
            File.Delete(layout.Thumbnail("clip03", 640, playButton: true));
            // The leftover lies beside the finished 540 rendition, and the run must still complete
            // with it there.
            File.WriteAllText(layout.Rendition("clip03", 540) + TempFiles.Marker + "0badf00d.mp4", "left over by an interrupted run");
            var log = new ConcurrentQueue<string>();

            var complete = await new MediaGenerator(layout, fixture.Data, log: log.Enqueue).RunAsync(generate: true, CancellationToken.None);

            Assert.True(complete, string.Join("\n", log));
            // The filter drops the general line about generating media into a folder and keeps the
            // clip lines. Two files of clip03 are missing, yet one line is expected, because work
            // is announced per clip.
            var generating = log.Where(l => l.Contains("Generating ", StringComparison.Ordinal) && !l.Contains("media into")).ToList();
            Assert.Equal(["[DemoCatalog] Generating clip 3/12: Bubbles (30 s)"], generating);
            Assert.Equal(untouchedTime, File.GetLastWriteTimeUtc(untouched));
            Assert.True(File.Exists(layout.Thumbnail("clip03", 640, playButton: true)));
            // The manifest is read back from disk, where the size recorded for height 360 must
            // match the newly made file. Single also fails on a duplicate entry for that height.
            var manifest = MediaManifest.Load(layout.ManifestPath);
            Assert.Equal(new FileInfo(layout.Rendition("clip03", 360)).Length, manifest.Clips["clip03"].Renditions.Single(r => r.Height == 360).Size);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_ffmpeg_the_api_still_answers_and_media_are_404()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumetta-demo-empty-" + Guid.NewGuid().ToString("N")[..8]);
        var log = new ConcurrentQueue<string>();
        try
        {
            await using var server = await DemoCatalogServer.StartAsync(new DemoCatalogOptions
            {
                MediaFolder = folder,
                FfmpegPath = "/nonexistent/ffmpeg",
                Log = log.Enqueue,
            });
            using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            client.DefaultRequestHeaders.Add("Authorization", "bearer " + Ids.Token0);

            // A missing ffmpeg makes MediaReady complete with false instead of throwing. The await
            // comes before the log check, which needs the failed attempt to be over.
            Assert.False(await server.MediaReady);
            Assert.Contains(log, l => l.Contains("ERROR") && l.Contains("/nonexistent/ffmpeg") && l.Contains("not found"));
            var page = JsonNode.Parse(await client.GetStringAsync(Ids.AlbumVideos(Ids.User0, Ids.AllEpisodesEn0, 1)))!;
            var first = page["data"]![0]!;
            Assert.Equal(36, page["data"]!.AsArray().Count);
            // With nothing generated to measure, the duration must equal the seconds of the first
            // recipe.
            Assert.Equal(ClipRecipes.All[0].Seconds, (int)first["duration"]!);
            // The API still hands out file links without media; following the first one gives the
            // 404.
            using var media = await client.GetAsync((string)first["files"]![0]!["link"]!);
            Assert.Equal(HttpStatusCode.NotFound, media.StatusCode);
        }
        finally
        {
            // The server is disposed on leaving the try block, before this delete. The check is
            // needed because Directory.Delete throws when the folder was never created.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Copies the shared media into a new temporary folder, which the caller must delete.
    /// </summary>
    private string CopyOfMedia()
    {
        var target = Path.Combine(Path.GetTempPath(), "lumetta-demo-copy-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var file in Directory.EnumerateFiles(fixture.Layout.Root, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(fixture.Layout.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
            // Carries the write time over, so the copy looks as old as its source to anything that
            // compares times.
            File.SetLastWriteTimeUtc(destination, File.GetLastWriteTimeUtc(file));
        }
        return target;
    }
}
