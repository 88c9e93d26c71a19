namespace Lumetta.Infra;

/// <summary>
/// Picture work taken off the frame loop (encoding thumbnails for the cache, shrinking them to the shown size)
/// runs here, at most <see cref="MaxConcurrency"/> pieces at once: a page of thumbnails landing together would
/// otherwise take every core from the frame loop and the renderer's threads at the same moment.
/// </summary>
public static class BackgroundImageWork
{
    /// <summary>Pieces of work run at the same time; the rest wait their turn.</summary>
    public const int MaxConcurrency = 2;

    private static readonly TaskFactory Factory = new(
        CancellationToken.None,
        TaskCreationOptions.DenyChildAttach,
        TaskContinuationOptions.None,
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, MaxConcurrency).ConcurrentScheduler);

    public static Task Run(Action work) => Factory.StartNew(work);

    public static Task<T> Run<T>(Func<T> work) => Factory.StartNew(work);
}
