/*
 * Wraps a HostileServer whose answer is chosen from CurrentMode at each request, so a test can
 * change the network's behaviour while the program keeps checking the same Url.
 */
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Vimeo;

namespace Lumetta.Tests.Support;

/// <summary>A loopback endpoint for the connection check: answers 204, a sign-in page, or never finishes.</summary>
public sealed class CaptivePortalServer : IDisposable
{
    private readonly HostileServer _server;

    public CaptivePortalServer(Mode mode)
    {
        // Set before the server exists, so even its first request sees the chosen mode.
        CurrentMode = mode;
        _server = new HostileServer(_ => CurrentMode switch
        {
            Mode.NoContent => HostileAnswer.Json("", 204),
            Mode.Portal => HostileAnswer.Json("<html>Sign in</html>"),
            _ => HostileAnswer.Stall(""),
        });
    }

    public enum Mode
    {
        NoContent,
        Portal,
        Stall,
    }

    public Mode CurrentMode { get; set; }
    public string Url => _server.BaseUrl + "/generate_204";

    public void Dispose() => _server.Dispose();
}
