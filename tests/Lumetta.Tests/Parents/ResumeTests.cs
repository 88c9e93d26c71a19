/*
 * Plays videos from the home screen's tiles, closes them at chosen times and checks whether the
 * next opening resumes. The usual path is HomeTile, OpenFromTile, a stretch of stepped time and
 * Close, after which the position is looked for in the user data and the resuming seek among the
 * calls the fake player recorded. Each test gets its own PlayerApp, and the helpers reach it
 * through the _app field. Time passes only as the headless host steps it, so positions can be
 * checked within narrow ranges.
 */
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Player;
using Lumetta.Infra;
using Lumetta.Tests.Player;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Parents;

/// <summary>A video closed early goes on where it stopped when the child opens it again from the home screen.</summary>
[Collection("Engine")]
public sealed class ResumeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test disposes this program and puts a second one here;
    /// Dispose then closes whichever is current.
    /// </summary>
    private PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows _app when that is replaced.
    /// </summary>
    private Engine.Hosting.HeadlessHost Host => _app.App.Host;

    private UserData Data => GameController.Instance!.UserData;

    private VideoGUIItem HomeTile(int index)
    {
        // New tiles are built a few per frame.
        Assert.True(Host.RunUntil(() => !HomeScreenGUI.Current!.GridFiller.IsFilling, 2), "the grid was still being built");
        // Hidden or destroyed children, and those without a VideoGUIItem, are left out before
        // counting; otherwise they would shift the index.
        return HomeScreenGUI.Current!.BaseVideoGridGUIItem!.GameObject.Children
            .Where(c => c.ActiveSelf && c.Exists)
            .Select(c => c.GetComponent<VideoGUIItem>())
            .OfType<VideoGUIItem>()
            .ElementAt(index);
    }

    /// <summary>
    /// Waits for playback to start, then steps two more frames so that the seek to a kept position
    /// has been made when the test looks for it.
    /// </summary>
    private void OpenFromTile(VideoGUIItem tile)
    {
        tile.onButtonClick();
        Assert.True(Host.RunUntil(() => _app.Player.IsVideoPlaying, 10), "the video did not start");
        Host.StepFrames(2);
    }

    private void Close()
    {
        _app.Player.CloseScreen();
        // Gives the closing time to finish before a test reads the kept position or opens a tile
        // again.
        Host.StepSeconds(1.2);
    }

    /// <summary>
    /// The fake records calls as text, such as "FastSeek:10000". The record runs on across
    /// openings, so the counts in the tests are totals and not those of the last opening.
    /// </summary>
    private List<string> Seeks() => _app.Fake.Calls.Where(c => c.StartsWith("FastSeek:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Closed_at_ten_seconds_it_opens_again_at_ten_seconds_with_start_over_for_a_few_seconds()
    {
        var tile = HomeTile(0);
        var id = tile.VideoDataHolder!.VideoId!;
        OpenFromTile(tile);
        Assert.Empty(Seeks());
        Host.StepSeconds(10);
        Close();

        var kept = Assert.Single(Data.ResumePositions!);
        Assert.Equal(id, kept.VideoId);
        // Slightly more than ten seconds is allowed, since a few frames also play around the
        // stepped time.
        Assert.InRange(kept.Seconds, 9.9, 10.2);

        OpenFromTile(tile);
        var seek = Assert.Single(Seeks());
        // The seek is in milliseconds while the kept position is in seconds, so about 10 becomes
        // about 10000.
        Assert.InRange(long.Parse(seek["FastSeek:".Length..], System.Globalization.CultureInfo.InvariantCulture), 9900, 10200);
        // The upper limit is wider than the seek's because playback goes on in the frames after
        // it.
        Assert.InRange(_app.Fake.CurrentTimeMs, 9900, 10400);
        var tracker = ResumeTracker.Instance!;
        Assert.True(tracker.IsStartOverShown);
        Host.StepSeconds(ResumeTracker.StartOverSeconds + 0.5);
        Assert.False(tracker.IsStartOverShown);
        _app.App.AssertLogged($"[ResumeTracker] Resuming {id} at 10");
    }

    [Fact]
    public void A_tile_shows_how_far_its_video_was_watched_until_it_is_watched_to_the_end()
    {
        var tile = HomeTile(1);
        // This video is not opened, so its tile shows that the bar belongs to one video and not to
        // the whole grid.
        var other = HomeTile(2);
        var record = tile.VideoDataHolder!;
        Assert.False(tile.ResumeBar!.ActiveSelf);
        OpenFromTile(tile);
        Host.StepSeconds(10);
        Close();

        Assert.True(tile.ResumeBar.ActiveSelf);
        var kept = Data.ResumePositions!.Single().Seconds;
        // The share watched, with a floor that keeps the bar visible: 10 of 60 seconds gives about
        // 0.167, while a share of 0.03 would show as 0.06.
        Assert.Equal((float)Math.Clamp(kept / record.DurationSeconds, 0.06, 1.0), tile.ResumeFraction, 3);
        // The fill is drawn up to its right anchor, so the anchor has to equal the fraction.
        Assert.Equal(tile.ResumeFraction, tile.ResumeBarFill!.Rect.AnchorMax.X, 3);
        Assert.False(other.ResumeBar!.ActiveSelf);

        // The tile bound to another video (a refreshed grid reuses items) shows that video's state.
        tile.SetProperties(other.VideoDataHolder!, VideoGUIItem.ParentScreen.HomeUI, false);
        Assert.False(tile.ResumeBar.ActiveSelf);
        tile.SetProperties(record, VideoGUIItem.ParentScreen.HomeUI, false);
        Assert.True(tile.ResumeBar.ActiveSelf);

        ResumePositions.Forget(Data, record.VideoId!);
        HomeScreenGUI.Current!.OnRefreshVideoListWatchedVideos();
        Assert.False(tile.ResumeBar.ActiveSelf);
        Assert.Equal(0f, tile.ResumeFraction);
    }

    [Fact]
    public void A_seek_the_stream_ignored_as_it_started_is_made_again()
    {
        var tile = HomeTile(6);
        OpenFromTile(tile);
        Host.StepSeconds(15);
        Close();
        OpenFromTile(tile);
        // As a live stream does at its start: the first seek comes to nothing.
        _app.Fake.Rewind();

        // Long enough for the tracker to check the position, find it short of the target and seek
        // again.
        Host.StepSeconds(2 * ResumeTracker.SeekCheckSeconds + 0.1);

        // One seek from the opening and one repeat.
        Assert.Equal(2, Seeks().Count);
        // The lower limit lies above the roughly 15 seconds kept, so the video must also have
        // played on after the repeated seek.
        Assert.InRange(_app.Fake.CurrentTimeMs, 15400, 16300);
        _app.App.AssertLogged("(seek 2)");
    }

    [Fact]
    public void Start_over_goes_back_to_the_beginning_and_forgets_the_position()
    {
        var tile = HomeTile(1);
        OpenFromTile(tile);
        Host.StepSeconds(20);
        Close();
        OpenFromTile(tile);
        Assert.Single(Seeks());

        var button = _app.Screen.Find("StartOverButton")!;
        Host.Tap(EventSystem.ScreenPointOf(button));

        // Starting over is a Rewind and not a FastSeek, which is why the number of seeks stays at
        // one to the end of this test.
        Assert.Contains("Rewind", _app.Fake.Calls);
        Assert.InRange(_app.Fake.CurrentTimeMs, 0, 200);
        Assert.Empty(Data.ResumePositions!);
        Assert.False(ResumeTracker.Instance!.IsStartOverShown);

        // Closed again straight away: nothing worth keeping, the next opening starts at 0.
        Close();
        OpenFromTile(tile);
        // Still the seek of the second opening; the third added none.
        Assert.Single(Seeks());
    }

    [Theory]
    [InlineData(50.0)] // in the last 15 seconds of the minute
    [InlineData(1.0)]  // barely started
    public void A_video_closed_near_its_end_or_its_start_starts_from_the_beginning(double closedAt)
    {
        var tile = HomeTile(2);
        OpenFromTile(tile);
        Host.StepSeconds(closedAt);
        Close();
        // The list may be null when no position has been kept yet, so null counts as empty.
        Assert.Empty(Data.ResumePositions ?? []);

        OpenFromTile(tile);
        Assert.Empty(Seeks());
    }

    [Fact]
    public void A_video_played_to_its_end_and_the_next_videos_of_a_chain_start_from_the_beginning()
    {
        var first = HomeTile(3);
        var second = HomeTile(4);
        OpenFromTile(second);
        Host.StepSeconds(30);
        Close();
        Assert.Single(Data.ResumePositions!);

        // The same video as the next one of a chain, and as a play-all pick: from the start.
        _app.Player.StartPlayVideoCoroutine(second.VideoDataHolder!, true, false);
        Assert.True(Host.RunUntil(() => _app.Player.IsVideoPlaying, 10));
        Host.StepFrames(3);
        // A position for this video is in the list, as asserted above, so the missing seek comes
        // from how it was started and not from a lack of data.
        Assert.Empty(Seeks());
        Assert.InRange(_app.Fake.CurrentTimeMs, 0, 300);

        // Played to its end, the first one is not kept.
        _app.Player.onWatchAll_ValueChanged(false);
        OpenFromTile(first);
        // One second more than the minute the video lasts, so it reaches its end.
        Host.StepSeconds(61);
        // Looked up by id, as the list may still hold the second video's position.
        Assert.DoesNotContain(Data.ResumePositions!, p => p.VideoId == first.VideoDataHolder!.VideoId);
    }

    [Fact]
    public void The_positions_are_in_the_user_data_file_and_a_restarted_program_resumes_from_it()
    {
        var tile = HomeTile(5);
        var id = tile.VideoDataHolder!.VideoId!;
        OpenFromTile(tile);
        Host.StepSeconds(12);
        Close();
        var files = _app.SavedDataFiles();
        // The text stops after 12 on purpose: the number may go on with decimals.
        Assert.Contains($"\"ResumePositions\":[{{\"VideoID\":\"{id}\",\"Seconds\":12", files[UserData.UserDataFileName], StringComparison.Ordinal);

        // The first program goes before the second is built, because both are reached through
        // static members such as HomeScreenGUI.Current.
        _app.Dispose();
        _app = new PlayerApp(dataFiles: files);
        var restarted = _app;
        restarted.App.Host.StepFrames(5);
        // The old tile belonged to the disposed program, so the video is found again by its id,
        // wherever the new grid has put it.
        var again = HomeScreenGUI.Current!.BaseVideoGridGUIItem!.GameObject.Children
            .Select(c => c.GetComponent<VideoGUIItem>()).OfType<VideoGUIItem>().First(i => i.VideoDataHolder?.VideoId == id);
        again.onButtonClick();
        Assert.True(restarted.App.Host.RunUntil(() => restarted.Player.IsVideoPlaying, 10));
        restarted.App.Host.StepFrames(2);
        Assert.InRange(restarted.Fake.CurrentTimeMs, 11900, 12400);
    }
}
