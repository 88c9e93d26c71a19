/*
 * Checks how event and parameter names are rewritten and how queued records become one request
 * body. The name tests pair an input with the exact name expected; the last test parses the built
 * JSON and reads it back member by member.
 */
using System.Text.Json.Nodes;
using Lumetta.Services.AnalyticsDelivery;

namespace Lumetta.Tests.Analytics;

public sealed class MeasurementProtocolNamesTests
{
    /// <summary>
    /// A space or an exclamation mark becomes an underscore, and a name that starts with a digit or
    /// is reserved gets x_ in front. The last row is cut to its first 40 characters.
    /// </summary>
    [Theory]
    [InlineData("PlayVideo_Request", "PlayVideo_Request")]
    [InlineData("screen_view", "screen_view")]
    [InlineData("Clicked Video!", "Clicked_Video_")]
    [InlineData("9lives", "x_9lives")]
    [InlineData("first_open", "x_first_open")]
    [InlineData("firebase_campaign", "x_firebase_campaign")]
    [InlineData("ScreenHit_Home_VideoUI_and_a_very_long_tail_beyond_forty", "ScreenHit_Home_VideoUI_and_a_very_long_t")]
    public void Event_names_fit_the_collector(string ours, string theirs) =>
        Assert.Equal(theirs, MeasurementProtocolNames.EventName(ours));

    [Theory]
    [InlineData("VideoID", "VideoID")]
    [InlineData("UTM_Campaign", "UTM_Campaign")]
    [InlineData("ga_session", "x_ga_session")]
    [InlineData("Time-Elapsed", "Time_Elapsed")]
    public void Parameter_names_fit_the_collector(string ours, string theirs) =>
        Assert.Equal(theirs, MeasurementProtocolNames.ParameterName(ours));

    [Fact]
    public void A_request_carries_the_event_id_first_cut_values_and_at_most_25_parameters()
    {
        // Forty parameters of 150 characters overrun both limits at once. The event_id takes one
        // of the 25 places, which leaves 24 for the record's own, and P0 is cut to 100 characters.
        var parameters = Enumerable.Range(0, 40).Select(i => new EventParameter("P" + i, new string('v', 150))).ToList();
        var record = new QueuedRecord(1, "abc", 1_700_000_000_000_000, "Some Event", parameters);

        var body = JsonNode.Parse(MeasurementProtocolPayload.Build("1.2", [record]))!;

        Assert.Equal("1.2", (string?)body["client_id"]);
        var ev = body["events"]![0]!;
        Assert.Equal("Some_Event", (string?)ev["name"]);
        Assert.Equal(1_700_000_000_000_000, (long)ev["timestamp_micros"]!);
        var ps = ev["params"]!.AsObject();
        Assert.Equal(25, ps.Count);
        Assert.Equal("abc", (string?)ps["event_id"]);
        Assert.Equal(100, ((string)ps["P0"]!).Length);
        // A batch of 26 records is refused with an exception, not shortened as the parameters are.
        Assert.Throws<ArgumentException>(() => MeasurementProtocolPayload.Build("1.2", Enumerable.Repeat(record, 26).ToList()));
    }
}
