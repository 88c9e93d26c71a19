/*
 * Runs CaptionFiles.Fetch as a coroutine on the test host, once against a server that answers
 * badly and once with links that are not web addresses. The fetch hands its text to a callback,
 * and Run sets a flag after the fetch's last step, so a test can tell the end of the fetch from
 * the arrival of text.
 */
using System.Collections;
using Lumetta.GUI.Player.Captions;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Player.Captions;

/// <summary>A caption file from a server that answers badly gives no captions, soon, and nothing else.</summary>
[Collection("Engine")]
public sealed class CaptionFetchTests
{
    [Theory]
    [MemberData(nameof(HostileAnswers.DocumentCases), MemberType = typeof(HostileAnswers))]
    public void A_bad_answer_gives_no_captions_within_the_bounds(string answer)
    {
        // The timeout is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        var timeout = CaptionFiles.TimeoutSeconds;
        CaptionFiles.TimeoutSeconds = 2;
        try
        {
            using var server = HostileAnswers.Serve(answer);
            using var app = new AppHarness();
            string? text = "not fetched";
            var done = false;
            app.Host.Tasks.Start(Run(CaptionFiles.Fetch(server.BaseUrl + "/captions.vtt", t => text = t), () => done = true), null);

            Assert.True(app.Host.RunUntilRealtime(() => done, 15), "the fetch did not end");
            Assert.True(text is null || text.Length <= CaptionFiles.MaxBytes, $"{text?.Length} characters kept");
            Assert.Empty(WebVttParser.Parse(text));
        }
        finally
        {
            CaptionFiles.TimeoutSeconds = timeout;
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/en.vtt")]
    [InlineData("/media/captions/1/en.vtt")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string link)
    {
        using var app = new AppHarness();
        string? text = "not answered";
        var done = false;
        app.Host.Tasks.Start(Run(CaptionFiles.Fetch(link, t => text = t), () => done = true), null);
        // Two frames are enough because a refused link waits for no server; the callback must
        // still come, with null replacing the marker text.
        app.Host.StepFrames(2);

        Assert.True(done);
        Assert.Null(text);
    }

    private static IEnumerator Run(IEnumerator task, Action done)
    {
        while (task.MoveNext()) yield return task.Current;
        // Reached only when the task runs to its end; a task that throws leaves the flag false.
        done();
    }
}
