/*
 * Answers requests through a LoopbackHttpServer according to the current mode, whatever path was
 * asked for. Disposing it stops nothing but that inner server.
 */
using Lumetta.Tests.Vimeo;
using static Lumetta.Tests.Vimeo.LoopbackHttpServer;

namespace Lumetta.Tests.Support;

/// <summary>A loopback endpoint for the connection check: answers 204, a sign-in page, or never finishes.</summary>
public sealed class CaptivePortalServer : IDisposable
{
    private readonly LoopbackHttpServer _server;

    public CaptivePortalServer(Mode mode)
    {
        CurrentMode = mode;
        // The mode is read per request, so setting CurrentMode changes the answer from the next
        // request on, without a restart.
        _server = new LoopbackHttpServer(_ => CurrentMode switch
        {
            Mode.NoContent => Reply.Json(204, ""),
            Mode.Portal => Reply.Json(200, "<html>Sign in</html>"),
            _ => Reply.StallBody(""),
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
