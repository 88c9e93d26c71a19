/*
 * Adding and removing replace the listener array and never edit it in place, so Invoke can loop
 * over the one it picked up.
 */
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.UI;

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/> for the invocation rules.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Delegates match by target and method, searched from the end: removing a from [a, b, a]
        // leaves [a, b].
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, index);
        Array.Copy(_listeners, index + 1, next, index, next.Length - index);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        // A listener removed during this run is still called; one added waits for the next Invoke.
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception ex) { Log.Error($"[UIEvent] listener failed: {ex.Message}", ex); }
        }
    }
}
