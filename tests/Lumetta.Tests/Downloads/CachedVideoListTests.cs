/*
 * Checks how the download controller lists the videos already on disk when the program starts.
 * Tests place files in the videos folder with Put, then StartWithUserData adds the application
 * controller, whose loaded user data lets the list be built. The counter shows how often the
 * refresh event was raised, which should be once for a filled list and not at all for an empty
 * one.
 */
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Downloads;

[Collection("Engine")]
public sealed class CachedVideoListTests : IDisposable
{
    private readonly CacheTestScene _scene = new();
    private int _refreshes;

    /// <summary>
    /// Subscribed before the application controller is added, so the one refresh at start-up cannot
    /// be missed.
    /// </summary>
    public CachedVideoListTests() => _scene.Downloads!.EvtCachedVideoListRefresh += () => _refreshes++;

    public void Dispose() => _scene.Dispose();

    private void Put(string name)
    {
        // The folder is created only here, so a test that places no file runs without a videos
        // folder.
        Directory.CreateDirectory(_scene.VideosFolder);
        File.WriteAllBytes(Path.Combine(_scene.VideosFolder, name), [0]);
    }

    private void StartWithUserData()
    {
        _scene.AddGameController();
        Assert.True(_scene.Wait(() => GameController.Instance is { HasUserData: true }, 5), "the user data did not load");
        // The list is built after the user data has arrived, so a few more frames are needed
        // before it can be read.
        _scene.Host.StepFrames(3);
    }

    [Fact]
    public void At_start_up_the_list_holds_one_local_record_per_mp4_and_the_event_is_raised_once()
    {
        // Only the first three names end in mp4. The part files stand for unfinished downloads,
        // and the folder added below must not be taken for a video.
        foreach (var name in new[] { "111.mp4", "222.mp4", "333.mp4", ".444.mp4.0f3c.part", "notes.txt", "555.mp4.part" }) Put(name);
        Directory.CreateDirectory(Path.Combine(_scene.VideosFolder, "nested.mp4.d"));

        StartWithUserData();
        // The extra frames would reveal a second refresh, which the count at the end rules out.
        _scene.Host.StepFrames(10);

        var list = _scene.Downloads!.CachedVideoList;
        // Sorted first, because a folder listing has no guaranteed order.
        Assert.Equal(["111", "222", "333"], list.Select(v => v.VideoId).Order());
        Assert.All(list, v =>
        {
            Assert.Equal(VideoSource.Local, v.Source);
            Assert.StartsWith("file://", v.VideoFilePath, StringComparison.Ordinal);
            Assert.True(v.VideoBelongsToAPlaylist);
        });
        Assert.Equal(1, _refreshes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_or_missing_videos_folder_gives_an_empty_list_and_no_event(bool folderExists)
    {
        // The folder exists in this case but holds nothing that counts as a video, so the result
        // has to match that of a missing folder.
        if (folderExists) Put("only-a-temp.part");

        StartWithUserData();

        Assert.Empty(_scene.Downloads!.CachedVideoList);
        Assert.Equal(0, _refreshes);
    }

    [Fact]
    public void The_list_waits_for_the_user_data()
    {
        Put("111.mp4");
        // Twenty frames without user data must leave the list empty although a video is on disk;
        // only loading the data may fill it.
        _scene.Host.StepFrames(20);
        Assert.Empty(_scene.Downloads!.CachedVideoList);
        Assert.Equal(0, _refreshes);

        StartWithUserData();

        Assert.Single(_scene.Downloads.CachedVideoList);
        Assert.Equal(1, _refreshes);
    }
}
