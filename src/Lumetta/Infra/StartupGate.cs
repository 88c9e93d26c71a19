namespace Lumetta.Infra;

/// <summary>
/// Stands for the part of the start that finishes on a worker thread while the splash already shows (the demo
/// catalogue, the settings that name its addresses, the platform services). Opened on the main thread once all
/// of it is in place; what reads those services waits for it.
/// </summary>
public sealed class StartupGate
{
    private readonly List<Action> _whenOpen = [];

    public bool IsOpen { get; private set; }

    /// <summary>Runs <paramref name="action"/> on the main thread once the gate is open: now when it already is.</summary>
    public void WhenOpen(Action action)
    {
        if (IsOpen) action();
        else _whenOpen.Add(action);
    }

    /// <summary>Opens the gate (main thread): the actions waiting for it run first, in the order they were given.</summary>
    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        foreach (var action in _whenOpen) action();
        _whenOpen.Clear();
    }
}
