namespace Lumetta.Services.Push;

/// <summary>The stream of notifications sent to this installation's topic.</summary>
public interface INotificationStream
{
    /// <summary>Whether a stream is configured; without one no notification arrives.</summary>
    bool IsConfigured { get; }

    /// <summary>
    /// Receives the notifications published after <paramref name="start"/> until cancelled, handing each message
    /// to <paramref name="received"/> on a worker thread, in order and once, and each new position to
    /// <paramref name="moved"/>. Reconnects, backing off, when the stream drops; resumes where it was.
    /// </summary>
    Task ListenAsync(NotificationPosition start, Action<NtfyEvent> received, Action<NotificationPosition> moved, CancellationToken cancellation);
}
