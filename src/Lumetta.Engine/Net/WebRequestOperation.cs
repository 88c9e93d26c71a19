using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.Net;

/// <summary>A sent <see cref="WebRequest"/>, polled once per frame until <see cref="IsDone"/>.</summary>
public sealed class WebRequestOperation : Lumetta.Engine.Tasks.IWaitable
{
    private readonly object _gate = new();
    private volatile bool _isDone;
    private Action<WebRequestOperation>? _completed;

    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    /// <summary>True once the request finished, whatever its result; every result field is final then.</summary>
    public bool IsDone => _isDone;

    /// <summary>The download progress, 0..1.</summary>
    public float Progress => Request.DownloadProgress;

    /// <summary>
    /// Raised once when the request is done, on the worker thread that finished it (not the main thread).
    /// A handler added after that runs at once on the adding thread.
    /// </summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            lock (_gate)
            {
                if (!_isDone)
                {
                    _completed += value;
                    return;
                }
            }
            Raise(value);
        }
        remove
        {
            lock (_gate) _completed -= value;
        }
    }

    internal void MarkDone()
    {
        Action<WebRequestOperation>? handlers;
        lock (_gate)
        {
            _isDone = true;
            handlers = _completed;
            _completed = null;
        }
        Raise(handlers);
        // A resting frame loop looks at the finished request now rather than at its next poll.
        Hosting.Host.Current?.Wake();
    }

    private void Raise(Action<WebRequestOperation>? handlers)
    {
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception exception)
        {
            Log.Error($"A completion handler of the request to {Request.Url} failed: {exception.Message}", exception);
        }
    }
}
