/*
 * Checks how advertisement links leave the app: the campaign parameters added to them, the log
 * line and analytics event they produce, and the addresses that open nothing. The tests run the
 * main scene in an AppHarness, whose host records opened URLs for comparison. Two tests call
 * GameController directly; the third taps a real banner and so also passes through the parental
 * gate that stands before the link.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Links;

[Collection("Engine")]
public sealed class OutboundLinkTests
{
    /// <summary>
    /// The third row shows the merging rules: a second "?" inside the query is dropped, so
    /// "x=1?y=2" becomes "x=1y=2", and the fragment stays last, after the added parameters. In the
    /// fourth, an empty query gets no leading "&amp;".
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?a=1", "https://example.com/page?a=1&utm_source=lumetta-app&utm_medium=static_banner&utm_campaign=v2.3.0")]
    [InlineData("https://example.com/page", "https://example.com/page?utm_source=lumetta-app&utm_medium=static_banner&utm_campaign=v2.3.0")]
    [InlineData("https://example.com:8443/a/b?x=1?y=2#top", "https://example.com:8443/a/b?x=1y=2&utm_source=lumetta-app&utm_medium=static_banner&utm_campaign=v2.3.0#top")]
    [InlineData("http://example.com/?", "http://example.com/?utm_source=lumetta-app&utm_medium=static_banner&utm_campaign=v2.3.0")]
    public void The_link_opens_with_the_campaign_parameters_and_is_recorded(string baseUrl, string expected)
    {
        using var app = new AppHarness(demoCatalog: true);
        app.StartMainScene();

        GameController.OpenURLWithUtmParameters(baseUrl, "static_banner");

        Assert.Equal([expected], app.Host.RecordedUrls!.OpenedUrls);
        Assert.True(app.Log_.Contains("Opening Advertisement LINK: " + expected));
        // Events are filtered by sink, and Single fails on none or on two, so one opening must
        // give one event there.
        var opened = app.Events().Single(e => (string?)e["name"] == "URL_Opened" && (string?)e["sink"] == "host");
        var parameters = opened["parameters"]!.AsObject();
        // The event carries the address as it was passed in, without the campaign parameters.
        Assert.Equal(baseUrl, (string?)parameters["TargetURL"]);
        Assert.Equal("static_banner", (string?)parameters["UTM_Medium"]);
        Assert.Equal("v2.3.0", (string?)parameters["UTM_Campaign"]);
    }

    /// <summary>
    /// On Unix, .NET parses "/relative/page" as an absolute file URI, so checking only that an
    /// address is absolute would let that row through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not a url")]
    [InlineData("/relative/page")]
    public void An_empty_or_unusable_address_opens_nothing(string? baseUrl)
    {
        using var app = new AppHarness(demoCatalog: true);
        app.StartMainScene();

        GameController.OpenURLWithUtmParameters(baseUrl, "static_banner");

        Assert.Empty(app.Host.RecordedUrls!.OpenedUrls);
        Assert.DoesNotContain(app.Events(), e => (string?)e["name"] == "URL_Opened");
    }

    /// <summary>
    /// The number is the expected count of opened pages and also decides whether a gate is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("https://lumetta.example/shop", 1)]
    public void Tapping_the_banner_opens_its_page_and_a_banner_without_one_does_nothing(string url, int opened)
    {
        using var app = new AppHarness(demoCatalog: true);
        app.StartMainScene();
        var banner = app.Host.CreateRoot("Banner");
        // In a corner, clear of the gate's number pad (this root is drawn above the panel root).
        banner.Rect.At(new Vector2(0f, 1f), new Vector2(400, 160), new Vector2(20, -20));
        banner.AddComponent(new Image { Color = Color.FromHex("#FFB703"), CornerRadius = 40 });
        banner.AddComponent<Button>();
        banner.AddComponent(new StaticBannerItem { TargetUrl = url });
        // One step runs between building the banner and working out its screen point for the tap.
        app.Host.Step();

        app.Host.Tap(EventSystem.ScreenPointOf(banner));
        // A banner with a page asks the grown-ups first; one without does not even ask.
        Assert.Equal(opened > 0, ParentalGateDriver.OpenGate() is not null);
        // The page opens only after the gate is passed, so this has to come before the recorded
        // URLs are read.
        if (opened > 0) ParentalGateDriver.Pass(app.Host);

        Assert.Equal(opened, app.Host.RecordedUrls!.OpenedUrls.Count);
        if (opened > 0) Assert.StartsWith(url + "?utm_source=lumetta-app&utm_medium=static_banner&utm_campaign=v2.3.0", app.Host.RecordedUrls.OpenedUrls[0], StringComparison.Ordinal);
    }
}
