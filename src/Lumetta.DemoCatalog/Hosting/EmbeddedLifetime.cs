using Microsoft.Extensions.Hosting;

namespace Lumetta.DemoCatalog.Hosting;

/// <summary>
/// The catalogue never takes the process's signals: the program that embeds it (or the standalone entry point)
/// decides what SIGTERM and Ctrl+C do, and stops the catalogue as part of its own quit. The web host's console
/// lifetime would swallow SIGTERM and leave the embedding program running.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
