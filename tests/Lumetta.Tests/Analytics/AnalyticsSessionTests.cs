using Lumetta.Services.AnalyticsDelivery;

namespace Lumetta.Tests.Analytics;

/// <summary>Sessions end after 30 minutes without use, as GA4 counts them; engagement is the foreground time between records.</summary>
public sealed class AnalyticsSessionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-session-tests", Guid.NewGuid().ToString("N"));
    private DateTime _now = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);

    public AnalyticsSessionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private AnalyticsSession Session() => new(_dir, () => _now);

    private long Seconds => new DateTimeOffset(_now).ToUnixTimeSeconds();

    [Fact]
    public void Foreground_time_between_records_is_their_engagement_and_a_gap_of_more_than_30_minutes_starts_a_new_session()
    {
        var session = Session();
        var start = Seconds;
        Assert.Equal((start, 1), session.Stamp());

        _now += TimeSpan.FromSeconds(10);
        Assert.Equal((start, 10_000), session.Stamp());

        // In the background: the time does not count; back within 30 minutes, the same session.
        _now += TimeSpan.FromSeconds(5);
        session.SetEngaged(false);
        _now += TimeSpan.FromMinutes(20);
        session.SetEngaged(true);
        _now += TimeSpan.FromSeconds(2);
        Assert.Equal((start, 7_000), session.Stamp());

        // A record made in the background is use too; one after more than 30 minutes without use starts a session.
        session.SetEngaged(false);
        _now += TimeSpan.FromMinutes(29);
        Assert.Equal((start, 1), session.Stamp());
        _now += TimeSpan.FromMinutes(31);
        Assert.Equal((Seconds, 1), session.Stamp());
        var second = Seconds;

        // Back in the foreground after more than 30 minutes: the next record starts a session, its engagement since coming back.
        _now += TimeSpan.FromMinutes(45);
        session.SetEngaged(true);
        _now += TimeSpan.FromSeconds(3);
        var (third, msec) = session.Stamp();
        Assert.True(third > second);
        Assert.Equal(3_000, msec);

        // In the foreground for an hour without a record: still in use, the same session.
        _now += TimeSpan.FromHours(1);
        Assert.Equal((third, 3_600_000), session.Stamp());
    }

    [Fact]
    public void A_start_within_30_minutes_of_the_last_use_goes_on_with_the_session_and_a_later_one_starts_anew()
    {
        var first = Session();
        var id = first.Stamp().SessionId;
        _now += TimeSpan.FromMinutes(10);
        first.Save();

        _now += TimeSpan.FromMinutes(25);
        var second = Session();
        Assert.Equal(id, second.Stamp().SessionId);
        second.Save();

        _now += TimeSpan.FromMinutes(31);
        var third = Session();
        Assert.Equal(Seconds, third.Stamp().SessionId);

        // A clock set back far, or a stored file that is unreadable: a new session, never an older id.
        _now -= TimeSpan.FromDays(2);
        Assert.True(third.Stamp().SessionId > Seconds + TimeSpan.FromDays(2).TotalSeconds - 1);
        File.WriteAllText(Path.Combine(_dir, AnalyticsSession.FileName), "{not json");
        Assert.Equal(Seconds, Session().Stamp().SessionId);
    }
}
