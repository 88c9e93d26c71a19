/*
 * Checks how UserData reads, merges and writes its JSON file, and when it allows the user to be
 * asked for a review or for push messages. SaveData only notes a request; the SaveDriverComponent
 * calls TrySaveDataNow in each frame, so a test must step the host before it looks for a file.
 * Loading needs no frame: Load and LoadFrom return a future that has already ended. The pending
 * record and the pause between writes are static state that lasts until the host is disposed, so
 * the tests share one collection and each gets a folder of its own.
 */
using System.Globalization;
using System.Text;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;

namespace Lumetta.Tests.Infra;

[Collection("Engine")]
public sealed class UserDataTests : IDisposable
{
    /// <summary>
    /// Compared as exact text, so adding, renaming or reordering a saved member of UserData breaks
    /// the tests that use it. Other tests derive their expected text from it by replacing one
    /// member.
    /// </summary>
    private const string DefaultDocument =
        "{\"AnalyticsEventCountDictionary\":{},\"WatchedVideoCountByID\":{},\"WatchedVideosCount\":0," +
        "\"StartedVideosCount\":0,\"UserHasReviewedApp\":false,\"LastCountAskedForReview\":0," +
        "\"SharedPosterCount\":0,\"DownloadedPosterCount\":0,\"LastCountAskedForPushNotification\":0}";

    private readonly TestHostScope _scope = new();
    private readonly SaveDriverComponent _driver;

    public UserDataTests()
    {
        _driver = _scope.Host.CreateRoot("Controller").AddComponent<SaveDriverComponent>();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Asked for anew on each use, because the path depends on the host that is current at that
    /// moment.
    /// </summary>
    private string FilePath => UserData.UserDataFilePath;

    /// <summary>
    /// Runs no frame between the call and the return, so tests that read the result at once rely on
    /// LoadData ending the future before it returns.
    /// </summary>
    private Future<UserData> Load()
    {
        var future = new Future<UserData>(null);
        UserData.LoadData(future, FilePath);
        return future;
    }

    /// <summary>
    /// For content that must load; broken content goes through Load, because the success check here
    /// would fail first.
    /// </summary>
    private UserData LoadFrom(string content)
    {
        File.WriteAllText(FilePath, content);
        var future = Load();
        Assert.True(future.IsSuccessful);
        return future.Value!;
    }

    [Fact]
    public void First_start_loads_an_empty_record_and_writes_the_file_on_the_first_frame()
    {
        var future = Load();

        Assert.True(future.IsSuccessful);
        Assert.Equal(0, future.Value!.WatchedVideosCount);
        // A missing file makes loading request a save, but the write itself waits for the driver's
        // first frame.
        Assert.False(File.Exists(FilePath));
        Assert.Contains($"Checking data file at path: {FilePath}", _scope.Sink.Messages);
        Assert.False(_scope.Sink.Contains("LOADED data file"));

        _scope.Host.Step();

        var bytes = File.ReadAllBytes(FilePath);
        // A UTF-8 byte order mark would put 0xEF in front; the brace as first byte shows that none
        // is written.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(DefaultDocument, Encoding.UTF8.GetString(bytes));
        // The pattern also matches other names that begin with UserData, so a temporary file left
        // under such a name would fail the check.
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_scope.DataPath, "UserData*"));
    }

    [Fact]
    public void A_partial_document_keeps_defaults_for_missing_members_and_requests_no_save()
    {
        const string content = "{\"WatchedVideosCount\":7}";

        var data = LoadFrom(content);

        Assert.Contains($"LOADED data file at path: {FilePath}", _scope.Sink.Messages);
        Assert.Equal(7, data.WatchedVideosCount);
        Assert.Empty(data.WatchedVideoCountByID);
        Assert.Empty(data.AnalyticsEventCountDictionary);
        Assert.Equal(0, data.StartedVideosCount + data.LastCountAskedForReview + data.SharedPosterCount
            + data.DownloadedPosterCount + data.LastCountAskedForPushNotification);
        Assert.False(data.UserHasReviewedApp);
        // Six seconds are longer than the five between writes. A save would have written out all
        // members, so unchanged text means that none took place.
        _scope.Host.StepSeconds(6);
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Null_maps_become_empty_maps()
    {
        // An explicit null would override the empty maps a new record starts with; it has to be
        // turned back into a map, as other code indexes these without a check.
        var data = LoadFrom("{\"AnalyticsEventCountDictionary\":null,\"WatchedVideoCountByID\":null}");

        Assert.NotNull(data.AnalyticsEventCountDictionary);
        Assert.NotNull(data.WatchedVideoCountByID);
        Assert.Empty(data.WatchedVideoCountByID);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("  \n")]
    public void A_null_or_empty_document_gives_a_new_record_without_a_save(string content)
    {
        // An existing file without content is not treated like a missing one: the record is just
        // as new, but no save is requested and the file stays as it is.
        var data = LoadFrom(content);

        Assert.Equal(0, data.WatchedVideosCount);
        Assert.Empty(data.WatchedVideoCountByID);
        _scope.Host.StepSeconds(6);
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Unknown_members_are_ignored_and_dropped_by_the_next_save()
    {
        var data = LoadFrom("{\"Extra\":{\"a\":[1,2]},\"WatchedVideosCount\":3,\"Later\":true}");
        Assert.Equal(3, data.WatchedVideosCount);

        UserData.SaveData(data);
        _scope.Host.Step();

        // Only known members are kept in the record, so a save writes the default document with
        // the one loaded count and loses "Extra" and "Later".
        Assert.Equal(DefaultDocument.Replace("\"WatchedVideosCount\":0", "\"WatchedVideosCount\":3"), File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_saved_record_loads_back_equal()
    {
        var data = new UserData { WatchedVideosCount = 2, StartedVideosCount = 5, UserHasReviewedApp = true, SharedPosterCount = 1 };
        data.WatchedVideoCountByID["123"] = 2;
        data.AnalyticsEventCountDictionary["PlayVideo"] = 9;
        UserData.SaveData(data);
        _scope.Host.Step();

        // Reads the file written by the step above into another object, so the values below have
        // passed through the JSON both ways.
        var loaded = Load().Value!;

        Assert.Equal(2, loaded.WatchedVideosCount);
        Assert.Equal(5, loaded.StartedVideosCount);
        Assert.True(loaded.UserHasReviewedApp);
        Assert.Equal(1, loaded.SharedPosterCount);
        Assert.Equal(2, loaded.WatchedVideoCountByID["123"]);
        Assert.Equal(9, loaded.AnalyticsEventCountDictionary["PlayVideo"]);
    }

    /// <summary>
    /// The cases break at different depths: text that is not JSON, valid JSON that is not an
    /// object, and an object with a member of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"WatchedVideosCount\":\"seven\"}")]
    public void An_unparsable_file_fails_the_future_with_the_error_logged(string content)
    {
        File.WriteAllText(FilePath, content);

        var future = Load();

        Assert.True(future.IsFinished);
        Assert.True(future.HasException);
        Assert.False(future.HasValue);
        var failure = future.Exception!;
        // The log entry carries the file's raw content beside the exception, so a user's broken
        // record can be examined from the log alone.
        var expected = string.Format(CultureInfo.InvariantCulture,
            "Exception \"{0}\" reading JSON: {1}\n--------\nFull Exception: {2}", failure.Message, content, failure);
        var entry = Assert.Single(_scope.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(expected, entry.Message);
        // The broken file stays until a save request replaces it.
        _scope.Host.StepSeconds(6);
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_save_request_without_a_record_is_logged_and_ignored()
    {
        UserData.SaveData(null);
        _scope.Host.Step();

        Assert.Contains("[UserData] - userData is NULL!", _scope.Sink.Messages);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Many_requests_give_one_write_and_the_record_is_then_rewritten_every_five_seconds()
    {
        var writes = 0;
        // Counts the starts and returns null in place of a task handle; the file checks below show
        // that the save is still written in that case.
        _driver.StartTask = _ =>
        {
            writes++;
            return null;
        };
        var data = new UserData();

        for (var i = 0; i < 50; i++)
        {
            data.WatchedVideosCount = i;
            UserData.SaveData(data);
            _scope.Host.Step();
        }
        // The first frame writes the count 0. The other 49 requests fall inside the five-second
        // pause and only leave newer values waiting.
        Assert.Equal(1, writes);
        Assert.Contains("\"WatchedVideosCount\":0,", File.ReadAllText(FilePath));

        // Together with the 50 frames this passes the five-second mark, so one write follows and
        // carries the last value, 49.
        _scope.Host.StepSeconds(4.1);
        Assert.Equal(2, writes);
        Assert.Contains("\"WatchedVideosCount\":49,", File.ReadAllText(FilePath));

        // No request has been made since, yet ten more seconds bring two more writes, 2 + 2 = 4:
        // the record is written again at each interval.
        _scope.Host.StepSeconds(10);
        Assert.Equal(4, writes);
    }

    [Fact]
    public void The_save_task_runs_on_the_controller_when_one_is_set()
    {
        var controller = _scope.Host.CreateRoot("GameController").AddComponent<SaveDriverComponent>();
        var started = 0;
        _driver.StartTask = task =>
        {
            started++;
            // Hands the save to another component's coroutine runner, and the single step below is
            // enough to start it and complete the write.
            return controller.StartCoroutine(task);
        };

        UserData.SaveData(new UserData { StartedVideosCount = 1 });
        _scope.Host.Step();

        Assert.Equal(1, started);
        Assert.Contains("\"StartedVideosCount\":1,", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_whole_and_is_retried_five_seconds_later()
    {
        const string previous = "{\"WatchedVideosCount\":7}";
        File.WriteAllText(FilePath, previous);
        var data = LoadFrom(previous);
        // A directory where the temporary file goes makes the write fail before the file is touched.
        var blocker = Directory.CreateDirectory(UserData.TemporaryPathFor(FilePath));
        // A file inside keeps the directory from being removed by a plain, non-recursive delete,
        // so the obstacle lasts until the test lifts it.
        File.WriteAllText(Path.Combine(blocker.FullName, "keep"), "x");

        data.WatchedVideosCount = 8;
        UserData.SaveData(data);
        _scope.Host.Step();

        var error = Assert.Single(_scope.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Exception Saving User Data: ", error.Message);
        Assert.NotNull(error.Exception);
        Assert.Equal(previous, File.ReadAllText(FilePath));

        blocker.Delete(recursive: true);
        // The steps of 4.9 and 0.2 seconds fall on either side of the five-second pause. SaveData
        // is not called again, so the retry has to come from the record still held after the
        // failure.
        _scope.Host.StepSeconds(4.9);
        Assert.Equal(previous, File.ReadAllText(FilePath));
        _scope.Host.StepSeconds(0.2);
        Assert.Contains("\"WatchedVideosCount\":8,", File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_scope.DataPath, "UserData*"));
    }

    [Fact]
    public void A_missing_data_folder_is_created_by_the_save()
    {
        // Removes the folder the scope has just made, so the write must create the directory
        // before the file.
        Directory.Delete(_scope.DataPath, recursive: true);

        UserData.SaveData(new UserData());
        _scope.Host.Step();

        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// The first request is due at 5 watched videos. After one at 5, the next is due 13 later, so
    /// 17 is too early and 18 is enough. A given review rules out further requests, however many
    /// videos follow.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 4, false)]
    [InlineData(false, 0, 5, true)]
    [InlineData(false, 5, 17, false)]
    [InlineData(false, 5, 18, true)]
    [InlineData(true, 0, 5, false)]
    [InlineData(true, 5, 100, false)]
    public void Review_pacing(bool reviewed, int lastCount, int watched, bool expected)
    {
        var data = new UserData { UserHasReviewedApp = reviewed, LastCountAskedForReview = lastCount, WatchedVideosCount = watched };

        Assert.Equal(expected, data.CanAskForReview);
    }

    [Fact]
    public void A_negative_review_answer_postpones_the_next_request_by_thirteen_videos_and_saves()
    {
        var data = new UserData { WatchedVideosCount = 5 };

        // Stores the current count of 5 as the last request, which moves the next one to 5 + 13 =
        // 18.
        data.SetUserAppReviewStatus(false);

        Assert.Equal(5, data.LastCountAskedForReview);
        Assert.False(data.CanAskForReview);
        data.WatchedVideosCount = 18;
        Assert.True(data.CanAskForReview);
        _scope.Host.Step();
        Assert.Contains("\"LastCountAskedForReview\":5,", File.ReadAllText(FilePath));

        data.SetUserAppReviewStatus(true);
        Assert.False(data.CanAskForReview);
    }

    /// <summary>
    /// With no earlier request 2 watched videos are enough; after one at 4 it takes 6 more, so 9 is
    /// refused and 10 allowed. The case with 30 shows that the limit is a minimum and not an exact
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, true)]
    [InlineData(0, 30, true)]
    [InlineData(4, 9, false)]
    [InlineData(4, 10, true)]
    public void Push_pacing_when_not_subscribed(int lastCount, int watched, bool expected)
    {
        var data = new UserData { LastCountAskedForPushNotification = lastCount, WatchedVideosCount = watched };

        Assert.Equal(expected, data.CanAskForPushNotification());

        // The warning is written for refusals too, once per query.
        var warning = Assert.Single(_scope.Sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal($"[UserData.CanAskForPushNotification] Watched Video Count: {watched}; Last Count: {lastCount}", warning.Message);
    }

    [Fact]
    public void Watching_a_video_twice_is_new_only_the_first_time()
    {
        var analytics = _scope.Host.CreateRoot("Analytics").AddComponent<AnalyticsController>();
        var data = new UserData();

        Assert.True(data.MarkCurrentVideoAsWatchedAndGetIfWasNew("123"));
        Assert.False(data.MarkCurrentVideoAsWatchedAndGetIfWasNew("123"));
        Assert.True(data.MarkCurrentVideoAsWatchedAndGetIfWasNew("456"));

        // The total counts each viewing, 3 here, while the map counts by video: two for "123" and
        // one for "456". Only the first entry for an id counts as new.
        Assert.Equal(3, data.WatchedVideosCount);
        Assert.Equal(2, data.WatchedVideoCountByID["123"]);
        Assert.Equal(1, data.WatchedVideoCountByID["456"]);
        Assert.Empty(analytics.CacheAnalyticsParametersDict);
        _scope.Host.Step();
        Assert.Contains("\"WatchedVideoCountByID\":{\"123\":2,\"456\":1}", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// The larger count wins: cloud 4 over local 2 gives 4, but cloud 4 under local 6 leaves 6.
    /// Numbers may arrive as int, long or text. In the last case the prefix is removed wherever it
    /// occurs, so "VideoWatched_1VideoWatched_23" becomes the id "123".
    /// </summary>
    [Theory]
    [InlineData("VideoWatched_123", 4, 2, 4)]
    [InlineData("VideoWatched_123", 4, 6, 6)]
    [InlineData("VideoWatched_123", "5", null, 5)]
    [InlineData("VideoWatched_123", 4L, null, 4)]
    [InlineData("VideoWatched_1VideoWatched_23", 3, 1, 3)]
    public void Cloud_tags_raise_local_counts_but_never_lower_them(string tag, object cloudValue, int? localCount, int expected)
    {
        var data = new UserData();
        // A null local count leaves the id out of the map, so the merge has to add the entry.
        if (localCount is { } local) data.WatchedVideoCountByID["123"] = local;

        // The "Language" tag is included in the logged count of 2 but must not become a video
        // entry.
        data.UpdateVideoHistoryTagsFromCloud(new Dictionary<string, object> { [tag] = cloudValue, ["Language"] = "en" });

        Assert.Equal(expected, data.WatchedVideoCountByID["123"]);
        Assert.Single(data.WatchedVideoCountByID);
        Assert.Contains("Updating Video History Tags From Cloud..", _scope.Sink.Messages);
        Assert.Contains("Updating UserData Tags from Cloud. Tag Count: 2", _scope.Sink.Messages);
        _scope.Host.Step();
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void A_tag_that_is_not_a_count_is_skipped_and_the_others_still_merge()
    {
        var data = new UserData();

        data.UpdateVideoHistoryTagsFromCloud(new Dictionary<string, object>
        {
            ["VideoWatched_1"] = "many",
            ["VideoWatched_2"] = 3,
        });

        // The bad value is skipped whole, with one warning and no entry of 0, so the id still
        // counts as unwatched.
        Assert.False(data.WatchedVideoCountByID.ContainsKey("1"));
        Assert.Equal(3, data.WatchedVideoCountByID["2"]);
        Assert.Single(_scope.Sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void No_tags_change_nothing_and_request_no_save()
    {
        new UserData().UpdateVideoHistoryTagsFromCloud(null);
        _scope.Host.Step();

        // A null map ends the call after the first message: the line with the tag count is
        // missing, and nothing is left for the driver to write.
        Assert.Equal(["Updating Video History Tags From Cloud.."], _scope.Sink.Messages);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Disposing_the_host_forgets_the_pending_save()
    {
        UserData.SaveData(new UserData());
        // No frame has run, so the request is still pending in static state when its host goes
        // away.
        _scope.Host.Dispose();

        using var next = new TestHostScope();
        next.Host.CreateRoot("Controller").AddComponent<SaveDriverComponent>();
        next.Host.StepSeconds(6);

        // The path now belongs to the second scope's fresh folder, so a file there could only come
        // from a request carried over from the first host.
        Assert.False(File.Exists(UserData.UserDataFilePath));
    }
}
