using System.Runtime.InteropServices;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra;

/// <summary>
/// Turns SIGTERM and SIGINT into a clean quit: the frame loop is asked to stop, so the pending user-data save is
/// written, the players close and the demo catalogue stops before the process exits with code 0. A second signal
/// while quitting ends the process at once, the usual way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Action _requestQuit;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals(Action requestQuit)
    {
        ArgumentNullException.ThrowIfNull(requestQuit);
        _requestQuit = requestQuit;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>The first signal received, if any.</summary>
    public PosixSignal? Received { get; private set; }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            Log.Warning($"[QuitSignals] {Name(context.Signal)} received again while quitting: stopping at once.");
            return;
        }
        context.Cancel = true;
        Received = context.Signal;
        Log.Info($"[QuitSignals] {Name(context.Signal)} received: quitting.");
        _requestQuit();
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        _ => signal.ToString(),
    };
}
