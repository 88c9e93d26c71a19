using Lumetta.Infra;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Hostile;

/// <summary>What a server sends back reaches the log redacted and cut short, on every path.</summary>
[Collection("Engine")]
public sealed class SecretLogTests
{
    private const int LongestLine = LogText.MaxBodyChars + 600;

    public static TheoryData<string> Paths => new()
    {
        "album page, 200 not JSON",
        "album page, 500",
        "video, 200 not JSON",
        "video, 404",
        "token check, 403",
    };

    private static Func<HostileRequest, HostileAnswer> Route(string path) => request =>
    {
        var echo = HostileAnswers.Echo(request);
        if (request.Path == "/") return path == "token check, 403" ? echo with { Status = 403 } : HostileAnswer.Json("{}");
        return path switch
        {
            "album page, 500" => echo with { Status = 500 },
            "video, 404" => echo with { Status = 404 },
            _ => echo,
        };
    };

    private static void AssertLogIsClean(CatalogueScene scene)
    {
        var lines = scene.LogLines.ToList();
        Assert.DoesNotContain(lines, l => l.Contains(CatalogueScene.Token0, StringComparison.Ordinal) || l.Contains(CatalogueScene.Token1, StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.Length <= LongestLine, $"a log line of {l.Length} characters"));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void An_echoed_token_is_redacted_and_the_body_cut_at_2_KB(string path)
    {
        using var scene = new CatalogueScene(Route(path));
        var answered = false;
        if (path.StartsWith("album", StringComparison.Ordinal))
            scene.Controller.RequestAlbumVideosByAlbumId("a", (_, _) => answered = true, 1);
        else if (path.StartsWith("video", StringComparison.Ordinal))
            VideoDataHolder.GetFromVimeo("77", (_, _, _) => answered = true);
        else
            answered = true;

        Assert.True(scene.Run(() => answered && scene.Server.RequestCount >= (path.StartsWith("token", StringComparison.Ordinal) ? 1 : 2)));
        scene.RunFor(0.3);

        AssertLogIsClean(scene);
    }

    [Theory]
    [InlineData("http://kid:hunter2@127.0.0.1:9/", "hunter2")]
    [InlineData("ftp://kid:hunter2@127.0.0.1/", "hunter2")]
    [InlineData("http://127.0.0.1:9/?key=hunter2", null)]
    public void A_refused_api_address_is_logged_without_its_password(string address, string? secret)
    {
        using var scene = new CatalogueScene(_ => HostileAnswer.Json("{}"), new() { ["Vimeo:ApiUrl"] = address });

        Assert.Contains(scene.LogLines, l => l.Contains("\"Vimeo:ApiUrl\" is not an http or https address", StringComparison.Ordinal));
        if (secret is not null) Assert.DoesNotContain(scene.LogLines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.Equal(0, scene.Server.RequestCount);
    }

    [Theory]
    [InlineData("short", "short")]
    [InlineData("http://a:b@h/x", "http://***@h/x")]
    [InlineData("https://user@h", "https://***@h")]
    [InlineData("no scheme a:b@h", "no scheme a:b@h")]
    public void Log_text_helpers(string text, string expected) => Assert.Equal(expected, LogText.WithoutCredentials(text));
}
