/*
 * Checks how resume positions and viewing time pass through the user data JSON, and which
 * positions ResumePositions keeps. Load writes a JSON text into a temporary folder and reads it
 * back through UserData.LoadData, so the file tests use the real loading code without a running
 * application. The other tests fill a UserData in memory and release it themselves. UserData has
 * static state, which Dispose resets so that one test does not affect the next.
 */
using System.Text.Json.Nodes;
using Lumetta.GUI.Parents;
using Lumetta.GUI.Player;
using Lumetta.Infra;

namespace Lumetta.Tests.Parents;

/// <summary>The resume positions and the viewing time in the user data file, next to files written before them.</summary>
[Collection("Engine")]
public sealed class UserDataMembersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own and can delete
    /// it whole.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-tests", Guid.NewGuid().ToString("N"));

    public UserDataMembersTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        UserData.ResetStaticState();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The future is examined without waiting, so this relies on LoadData having completed it by
    /// the time it returns.
    /// </summary>
    private UserData Load(string json)
    {
        var path = Path.Combine(_dir, "UserData.sav");
        File.WriteAllText(path, json);
        var future = new Future<UserData>();
        UserData.LoadData(future, path);
        Assert.False(future.HasException, future.Exception?.Message);
        return future.Value!;
    }

    [Fact]
    public void A_file_from_before_these_members_loads_without_them_and_is_written_back_without_them()
    {
        var data = Load("{\"WatchedVideosCount\":7,\"WatchedVideoCountByID\":{\"a\":1}}");

        Assert.Equal(7, data.WatchedVideosCount);
        Assert.Null(data.ResumePositions);
        Assert.Null(data.ScreenTime);
        // Parsed to look for the keys themselves, because a member written out as null would still
        // be present in the file.
        var written = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(data))!.AsObject();
        Assert.False(written.ContainsKey("ResumePositions"));
        Assert.False(written.ContainsKey("ScreenTime"));
    }

    [Fact]
    public void A_file_with_the_members_loads_them_and_ignores_members_it_does_not_know()
    {
        // Unknown members sit at three levels: Extra inside a position, Mood inside the viewing
        // time and Future at the top.
        var data = Load("{\"WatchedVideosCount\":2,\"ResumePositions\":[{\"VideoID\":\"v1\",\"Seconds\":10.5,\"Extra\":1},{\"VideoID\":\"v2\",\"Seconds\":3}],"
            + "\"ScreenTime\":{\"Day\":\"2026-12-24\",\"WatchedSeconds\":61.5,\"DailyMinutes\":30,\"ExtraMinutes\":15,\"Mood\":\"happy\"},\"Future\":{\"x\":[1,2]}}");

        Assert.Equal(2, data.WatchedVideosCount);
        Assert.Equal(10.5, ResumePositions.Find(data, "v1"));
        Assert.Equal(3, ResumePositions.Find(data, "v2"));
        Assert.Null(ResumePositions.Find(data, "v3"));
        Assert.Equal("2026-12-24", data.ScreenTime!.Day);
        Assert.Equal(61.5, data.ScreenTime.WatchedSeconds);
        Assert.Equal(30, data.ScreenTime.DailyMinutes);
        Assert.Equal(15, data.ScreenTime.ExtraMinutes);

        var written = System.Text.Json.JsonSerializer.Serialize(data);
        // Only the end is compared, as other members are written first. The exact text also fixes
        // the member order and shows that the unknown members are dropped on writing.
        Assert.EndsWith("\"ResumePositions\":[{\"VideoID\":\"v1\",\"Seconds\":10.5},{\"VideoID\":\"v2\",\"Seconds\":3}],"
            + "\"ScreenTime\":{\"Day\":\"2026-12-24\",\"WatchedSeconds\":61.5,\"DailyMinutes\":30,\"ExtraMinutes\":15}}", written, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_fifty_most_recent_videos_are_kept_and_a_video_seen_again_becomes_the_newest()
    {
        var data = new UserData();
        // After this loop v10 to v59 are left. Remembering v15 again moves it to the end without
        // pushing anything out, and v60 then pushes out v10, so v11 comes first and v15, v60 last.
        for (var i = 0; i < 60; i++) ResumePositions.Remember(data, "v" + i, 10 + i, 600);
        ResumePositions.Remember(data, "v15", 99, 600);
        ResumePositions.Remember(data, "v60", 20, 600);

        var ids = data.ResumePositions!.Select(p => p.VideoId).ToList();
        Assert.Equal(ResumePositions.MaxVideos, ids.Count);
        Assert.Equal(["v11", "v12", "v13", "v14", "v16"], ids.Take(5));
        Assert.Equal(["v58", "v59", "v15", "v60"], ids.TakeLast(4));
        Assert.Null(ResumePositions.Find(data, "v10"));
        Assert.Equal(99, ResumePositions.Find(data, "v15"));
        data.Release();
    }

    /// <summary>
    /// For 60 seconds the end margin starts at 60 - 15 = 45, which is itself excluded, so 44.9 is
    /// kept. For 12 seconds the margin covers the whole video and no position can be kept.
    /// </summary>
    [Theory]
    [InlineData(10, 60, 10.0)]
    [InlineData(44.9, 60, 44.9)]
    [InlineData(45, 60, null)] // the last 15 seconds
    [InlineData(1.9, 60, null)] // barely started
    [InlineData(8, 12, null)] // shorter than the end margin
    [InlineData(10, 0, null)] // no length known
    public void A_position_is_kept_only_between_the_start_and_the_last_fifteen_seconds(double seconds, double duration, double? kept)
    {
        var data = new UserData();
        // A valid position is stored first, so the null cases show that a rejected one also
        // removes the earlier entry and does not leave 30 in place.
        ResumePositions.Remember(data, "v", 30, 600);
        ResumePositions.Remember(data, "v", seconds, duration);
        Assert.Equal(kept, ResumePositions.Find(data, "v"));
        data.Release();
    }
}
