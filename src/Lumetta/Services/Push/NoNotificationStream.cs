/*
 * Returns an already completed task from ListenAsync without calling either callback, so awaiting
 * it ends at once, not at cancellation.
 */
namespace Lumetta.Services.Push;

/// <summary>No notification topic is configured: nothing arrives.</summary>
public sealed class NoNotificationStream : INotificationStream
{
    public bool IsConfigured => false;

    public Task ListenAsync(NotificationPosition start, Action<NtfyEvent> received, Action<NotificationPosition> moved, CancellationToken cancellation) =>
        Task.CompletedTask;
}
