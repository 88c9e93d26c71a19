/*
 * Places grid items whose picture link leads to a local server that fails in a chosen way, and
 * checks when the item gives up, how many requests it made and what makes it try again. Start
 * builds the harness and the demo scene, Record makes a video with a given picture link, and the
 * scene places it as an item. The tests then run the host in real time until the item reaches the
 * awaited state, and count the requests the server saw.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumetta.GUI.GUIItems;
using Lumetta.Tests.Items;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Hostile;

/// <summary>Grid items whose thumbnail server answers badly: a time-out, a few tries with growing pauses, then the placeholder.</summary>
[Collection("Engine")]
public sealed class ThumbnailTrapTests
{
    /// <summary>
    /// Goes through the Vimeo parser, so the link reaches the item as a catalogue answer would
    /// deliver it. With three dollar signs only triple braces are filled in, which leaves the
    /// JSON's own braces as text.
    /// </summary>
    private static VideoDataHolder Record(string id, string thumbnail) => VideoDataHolder.CreateFromVimeo(JsonNode.Parse(
        $$$"""{"uri":"/videos/{{{id}}}","name":"Video {{{id}}}","duration":20,"pictures":{"sizes":[{"width":640,"height":360,"link":"{{{thumbnail}}}"}]}}"""), true)!;

    /// <summary>
    /// The caller disposes only the harness; the scene is started on it.
    /// </summary>
    private static (AppHarness App, DemoItemScene Scene) Start()
    {
        var app = new AppHarness(demoCatalog: true);
        // A static setting, lowered to one second so that servers which stall use up their tries
        // within the tests' waits.
        ThumbnailRetryPolicy.TimeoutSeconds = 1;
        return (app, DemoItemScene.Start(app));
    }

    [Theory]
    [MemberData(nameof(HostileAnswers.PictureCases), MemberType = typeof(HostileAnswers))]
    public void After_a_few_tries_at_most_the_item_shows_its_placeholder_instead_of_a_spinner(string answer)
    {
        using var server = HostileAnswers.Serve(answer);
        var (app, scene) = Start();
        using (app)
        {
            var item = scene.Place(Record("900001", server.BaseUrl + "/t/900001.png"), Vector2.Zero);

            Assert.True(app.Host.RunUntilRealtime(() => item.IsThumbnailUnavailable, 40), $"still loading after {server.RequestCount} requests");

            Assert.False(item.LoadingController!.IsLoading);
            Assert.False(item.IsLoadingThumbnail);
            Assert.InRange(server.RequestCount, 1, ThumbnailRetryPolicy.MaxTries);
            // Moves the host two minutes on after the item gave up; a retry still scheduled would
            // raise the count past the limit checked next.
            app.Host.StepSeconds(120);
            Assert.InRange(server.RequestCount, 1, ThumbnailRetryPolicy.MaxTries);
        }
    }

    [Theory]
    [InlineData("picture cut short", 1)]
    [InlineData("picture, 404", 1)]
    [InlineData("picture announcing 16000x16000", 1)]
    public void A_failure_that_cannot_heal_is_not_tried_again(string answer, int requests)
    {
        using var server = HostileAnswers.Serve(answer);
        var (app, scene) = Start();
        using (app)
        {
            var item = scene.Place(Record("900002", server.BaseUrl + "/t.png"), Vector2.Zero);
            Assert.True(app.Host.RunUntilRealtime(() => item.IsThumbnailUnavailable, 20));
            // Exactly one request: these answers count as final at the first failure, unlike the
            // 503 used below, which is asked for MaxTries times.
            Assert.Equal(requests, server.RequestCount);
        }
    }

    [Fact]
    public void A_thumbnail_given_up_after_its_tries_is_fetched_again_once_the_connection_is_back()
    {
        // Written by the test and read in the server's answer callback, hence the Volatile access
        // on both sides.
        var healthy = false;
        var picture = ObjectStore.TestImages.Png(64, 36, 30, 160, 220);
        using var server = new HostileServer(_ => Volatile.Read(ref healthy) ? HostileAnswer.Bytes(picture, "image/png") : HostileAnswer.Bytes([], "text/plain", 503));
        var (app, scene) = Start();
        using (app)
        {
            var item = scene.Place(Record("900006", server.BaseUrl + "/t.png"), Vector2.Zero);
            Assert.True(app.Host.RunUntilRealtime(() => item.IsThumbnailUnavailable, 40));
            Assert.Equal(ThumbnailRetryPolicy.MaxTries, server.RequestCount);
            Volatile.Write(ref healthy, true);
            // The server is healthy from here on, yet the item must stay on its placeholder: a
            // recovered server alone does not restart the tries, only the returning connection
            // does.
            app.Host.StepSeconds(30);
            Assert.False(item.IsLoadingThumbnail);
            Assert.False(item.IsThumbnailLoaded());

            PosterBucketTrapTests.CutAndRestoreTheConnection(app);

            Assert.True(app.Host.RunUntilRealtime(item.IsThumbnailLoaded, 20), $"{server.RequestCount} requests");
            Assert.False(item.IsThumbnailUnavailable);
        }
    }

    [Fact]
    public void A_tile_that_shows_another_video_stops_asking_for_the_old_picture()
    {
        using var server = new HostileServer(HostileAnswer.Bytes([], "text/plain", 503));
        var (app, scene) = Start();
        using (app)
        {
            var item = scene.Place(Record("900003", server.BaseUrl + "/t.png"), Vector2.Zero);
            // Waits for the first request, so the old picture has been asked for and would be
            // tried again after the 503 if the tile kept its video.
            Assert.True(app.Host.RunUntilRealtime(() => server.RequestCount == 1, 20));

            // The new link points to another port, so whatever the tile asks for now cannot raise
            // this server's count.
            item.SetProperties(Record("900004", "http://127.0.0.1:9/none.png"), VideoGUIItem.ParentScreen.HomeUI, false);
            app.Host.StepSeconds(60);

            Assert.Equal(1, server.RequestCount);
        }
    }

    [Fact]
    public void A_thumbnail_link_to_a_local_file_is_never_read()
    {
        var (app, scene) = Start();
        using (app)
        {
            var item = scene.Place(Record("900005", "file:///etc/hostname"), Vector2.Zero);
            Assert.True(app.Host.RunUntilRealtime(() => item.IsThumbnailUnavailable, 10));
            Assert.False(item.IsThumbnailLoaded());
        }
    }

    [Fact]
    public void A_cached_thumbnail_that_does_not_decode_is_fetched_and_cached_again()
    {
        var (app, scene) = Start();
        using (app)
        {
            var video = scene.Videos[70];
            // The bad file must lie at the cache path before the item is placed, and the folder
            // may not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(scene.ThumbnailPath(video))!);
            File.WriteAllText(scene.ThumbnailPath(video), "not a picture");

            var item = scene.Place(video, Vector2.Zero);

            Assert.True(app.Host.RunUntilRealtime(item.IsThumbnailLoaded, 20));
            // The planted text is 13 bytes long, so a length above 1000 shows that the file was
            // replaced and not merely left there.
            Assert.True(app.Host.RunUntilRealtime(() => File.Exists(scene.ThumbnailPath(video)) && new FileInfo(scene.ThumbnailPath(video)).Length > 1000, 10));
            // A JPEG starts with 0xFF; the planted text starts with the letter n.
            Assert.Equal(0xFF, File.ReadAllBytes(scene.ThumbnailPath(video))[0]);
        }
    }
}
