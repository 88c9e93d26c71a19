/*
 * Checks which URLs SystemUrlOpener lets through and how it hands them to the launcher program.
 * Tests of Open can use a script made by WriteLauncher, so no browser starts and a marker file
 * shows what was passed. The log is shared by the whole process, so a test that adds a
 * CapturingLogSink removes it in a finally block.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;

namespace Lumetta.Engine.Tests.Platform;

public class SystemUrlOpenerTests
{
    private readonly SystemUrlOpener _opener = new();

    [Theory]
    [InlineData("https://example.org/watch?v=1&list=2")]
    [InlineData("http://example.org")]
    [InlineData("HTTPS://EXAMPLE.ORG/")]
    [InlineData("mailto:parents@example.org?subject=Hi")]
    [InlineData("market://details?id=org.example.app")]
    [InlineData("itms-apps://apps.apple.com/app/id123")]
    public void Accepts_web_mail_and_store_urls(string url) => Assert.True(_opener.IsAllowed(url));

    /// <summary>
    /// The reasons differ: no scheme, a scheme that is not on the list, a leading dash that a
    /// launcher could read as an option, a scheme that starts with a digit, white space inside, or
    /// a web URL without a host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ms-msdt:/id")]
    [InlineData("search-ms:query=x")]
    [InlineData("--help")]
    [InlineData("-https://example.org")]
    [InlineData("1http://example.org")]
    [InlineData("https://exa mple.org")]
    [InlineData("https://example.org/\nrm")]
    [InlineData("https:///no-host")]
    [InlineData("tel:+123")]
    public void Refuses_everything_else(string url) => Assert.False(_opener.IsAllowed(url));

    [Fact]
    public void Extra_schemes_can_be_allowed_but_never_file()
    {
        // Naming file does not unlock it, and "bad scheme", which cannot be a scheme because of
        // its space, does not make the constructor throw.
        var opener = new SystemUrlOpener(["tel", "file", "bad scheme"]);

        Assert.True(opener.IsAllowed("tel:+123"));
        Assert.False(opener.IsAllowed("file:///etc/passwd"));
    }

    [Fact]
    public void Refused_url_is_logged_and_not_launched()
    {
        var marker = Path.Combine(Path.GetTempPath(), "lumetta-url-" + Guid.NewGuid().ToString("N"));
        var launcher = WriteLauncher(marker);
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            new SystemUrlOpener(launcher: launcher).Open("file:///etc/passwd");

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("file:///etc/passwd", StringComparison.Ordinal));
            // A launcher would run as a separate process, so a missing marker means something only
            // after a short wait.
            Thread.Sleep(200);
            Assert.False(File.Exists(marker));
        }
        finally
        {
            Log.RemoveSink(log);
            File.Delete(launcher);
        }
    }

    [Fact]
    public void Url_reaches_the_launcher_as_one_untouched_argument()
    {
        // The launcher is a /bin/sh script, which Windows cannot start directly.
        if (OperatingSystem.IsWindows()) return;
        var marker = Path.Combine(Path.GetTempPath(), "lumetta-url-" + Guid.NewGuid().ToString("N"));
        var launcher = WriteLauncher(marker);
        // Holds characters that a shell would expand, split at or take as quotes, so the URL
        // arrives unchanged only if no shell parses it.
        const string url = "https://example.org/a?b=$(touch%20x)&c='d';e|f";
        try
        {
            new SystemUrlOpener(launcher: launcher).Open(url);

            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!(File.Exists(marker) && File.ReadAllLines(marker).Length == 2) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The first line is the script's argument count: 1 shows that the URL was not split.
            Assert.Equal(["1", url], File.ReadAllLines(marker));
        }
        finally
        {
            File.Delete(launcher);
            File.Delete(marker);
        }
    }

    [Fact]
    public void Missing_launcher_is_a_warning_not_an_exception()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            new SystemUrlOpener(launcher: "/nonexistent/lumetta-launcher").Open("https://example.org/missing-launcher");

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("missing-launcher", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    // A script that writes its argument count and first argument to the marker file.
    private static string WriteLauncher(string marker)
    {
        var path = Path.Combine(Path.GetTempPath(), "lumetta-launcher-" + Guid.NewGuid().ToString("N") + ".sh");
        // Writes to a .part file and renames it, so the marker never appears half written.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n%s\\n' \"$#\" \"$1\" > '{marker}.part' && mv '{marker}.part' '{marker}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
