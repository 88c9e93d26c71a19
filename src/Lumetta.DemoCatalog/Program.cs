/*
 * Parses the command line, then either generates the media and exits or starts the catalogue
 * server and waits for a stop signal. Ctrl+C and SIGTERM both cancel one shared token, which ends
 * generation or the wait. The exit code tells a calling script how the run went.
 */
using System.Runtime.InteropServices;
using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog;

/// <summary>
/// Standalone demo catalogue:
///   dotnet run --project src/Lumetta.DemoCatalog -- [--urls URL] [--media DIR] [--no-generate]
///   dotnet run --project src/Lumetta.DemoCatalog -- --generate-media [--media DIR]
/// </summary>
internal static class Program
{
    private const string Usage =
        "Usage: Lumetta.DemoCatalog [--urls URL] [--media DIR] [--no-generate]\n" +
        "       Lumetta.DemoCatalog --generate-media [--media DIR]\n" +
        "Serves the demo catalogue (default http://127.0.0.1:5077), generating missing media first;\n" +
        "--generate-media only generates the media and exits (0 when complete).";

    private static async Task<int> Main(string[] args)
    {
        string? url = null, media = null;
        bool generateOnly = false, generate = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--urls" falls to
                // default and exits with 2. Of a list such as "a;b" only the first URL is used.
                case "--urls" when i + 1 < args.Length: url = args[++i].Split(';')[0]; break;
                case "--media" when i + 1 < args.Length: media = args[++i]; break;
                case "--generate-media": generateOnly = true; break;
                case "--no-generate": generate = false; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument: {args[i]}\n{Usage}");
                    return 2;
            }
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and the server handle would
            // not be disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        // Held in a variable until Main returns, because disposing the registration removes the
        // handler.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        if (generateOnly)
        {
            var layout = new MediaLayout(media ?? MediaFolder.ResolveDefault());
            var generator = new MediaGenerator(layout, CatalogData.Load(), log: Console.WriteLine);
            try
            {
                var complete = await generator.RunAsync(generate: true, stop.Token);
                if (complete)
                    Console.WriteLine($"[DemoCatalog] Demo media complete in {layout.Root}");
                // 0 means complete, 1 incomplete; a cancelled run gives 130 below, the shell
                // convention for a program ended by Ctrl+C.
                return complete ? 0 : 1;
            }
            catch (OperationCanceledException)
            {
                return 130;
            }
        }

        await using var handle = await DemoCatalogServer.StartAsync(new DemoCatalogOptions
        {
            Url = url ?? "http://127.0.0.1:5077",
            MediaFolder = media,
            GenerateMissingMedia = generate,
            Log = Console.WriteLine,
        }, stop.Token);
        Console.WriteLine("[DemoCatalog] Press Ctrl+C to stop.");
        try
        {
            // Ends only through cancellation, so the exception caught below is the normal way out.
            // Leaving Main then disposes the handle.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine("[DemoCatalog] Stopping.");
        return 0;
    }
}
