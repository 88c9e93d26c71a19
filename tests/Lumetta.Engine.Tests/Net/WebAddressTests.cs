/*
 * Pins down which addresses WebAddress lets through: absolute http or https with a host, whatever
 * the case of the scheme or the spaces around it. The same table drives the string check, the
 * parser and the Uri check, so the three cannot drift apart.
 */
using Lumetta.Engine.Net;

namespace Lumetta.Engine.Tests.Net;

public class WebAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000/videos", true)]
    [InlineData("https://www.lumetta.app", true)]
    [InlineData("HTTPS://CDN.EXAMPLE/a.mp4", true)]
    [InlineData(" https://www.lumetta.app/ ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/a", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/videos/1", false)]
    [InlineData("www.lumetta.app", false)]
    [InlineData("http://", false)]
    [InlineData("http:///path", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_with_a_host_may_be_requested(string? address, bool requestable)
    {
        Assert.Equal(requestable, WebAddress.IsRequestable(address));
        Assert.Equal(requestable, WebAddress.TryParse(address, out var uri));
        // A refused address passes whether TryParse leaves the uri null or the Uri overload turns
        // it down.
        Assert.Equal(requestable, uri is not null && WebAddress.IsRequestable(uri));
    }

    [Fact]
    public void A_relative_uri_is_refused_rather_than_thrown_on()
    {
        Assert.False(WebAddress.IsRequestable(new Uri("videos/1", UriKind.Relative)));
        // The cast picks the Uri overload; a bare null would also fit the string one.
        Assert.False(WebAddress.IsRequestable((Uri?)null));
    }
}
