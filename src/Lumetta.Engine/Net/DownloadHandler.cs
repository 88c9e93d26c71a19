using System.Text;

namespace Lumetta.Engine.Net;

/// <summary>
/// Receives a request's body on the worker thread. The results are read on the main thread once the request
/// is done.
/// </summary>
public abstract class DownloadHandler
{
    private string? _text;

    /// <summary>Why the body could not be processed; null when it could.</summary>
    public string? Error { get; private protected set; }

    /// <summary>
    /// The most bytes this handler takes; a body announced or found larger is refused. 0 means no limit
    /// (only for handlers that do not keep the body in memory).
    /// </summary>
    public long MaxBytes { get; set; }

    /// <summary>The received bytes, for handlers that keep them; null before the request is done.</summary>
    public virtual byte[]? Data => null;

    /// <summary><see cref="Data"/> decoded as UTF-8 (a byte order mark is skipped).</summary>
    public string? Text
    {
        get
        {
            if (_text is not null) return _text;
            var data = Data;
            if (data is null) return null;
            return _text = Encoding.UTF8.GetString(data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? data.AsSpan(3) : data);
        }
    }

    /// <summary>A name for what is downloaded (the URL), set by the request before the transfer starts.</summary>
    internal string Source { get; set; } = "";

    /// <summary>Whether to receive the body of a response with this status at all.</summary>
    internal virtual bool AcceptsBody(bool isSuccessStatus) => isSuccessStatus;

    /// <summary>Starts receiving; <paramref name="expectedLength"/> is null when unknown.</summary>
    internal abstract void Open(long? expectedLength);

    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellationToken);

    /// <summary>The whole body arrived. Returns false, with <see cref="Error"/> set, when it cannot be used.</summary>
    internal abstract bool Finish(bool isSuccessStatus);

    internal void RefuseWith(string error) => Error = error;

    /// <summary>The transfer ended early (error, time-out, abort) or the body was refused; frees what was opened.</summary>
    internal abstract void Abandon();
}
