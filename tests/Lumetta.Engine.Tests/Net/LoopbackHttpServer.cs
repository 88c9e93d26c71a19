/*
 * Runs a test's handler against real HTTP requests. The constructor starts listening and leaves an
 * accept loop in the background; the loop hands each request to a task of its own, so a handler
 * that stalls does not hold up the next request. Dispose cancels and then closes the listener,
 * which ends the loop.
 */
using System.Net;
using Lumetta.Tests.Shared.Net;

namespace Lumetta.Engine.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 and a free port; each request runs the handler.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stopping = new();

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        (_listener, BaseUrl) = LoopbackListener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl { get; }

    public static int FreePort() => LoopbackListener.FreePort();

    public void Dispose()
    {
        // Cancelled before the listener closes, so that the pending GetContextAsync fails with the
        // flag already set and the loop takes it for a normal stop.
        _stopping.Cancel();
        _listener.Close();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                }
                catch (Exception)
                {
                    // The client went away or the test ended; nothing to report from the server side.
                }
                finally
                {
                    // Closing here ends the response even when the handler threw, so the client is
                    // not left waiting.
                    try { context.Response.Close(); } catch (Exception) { /* already closed */ }
                }
            });
        }
    }
}
