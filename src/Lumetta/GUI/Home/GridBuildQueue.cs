using System.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Vimeo;

namespace Lumetta.GUI.Home;

/// <summary>
/// Spreads the building of new grid items over frames: a page landing at once (25 items, each a small tree of
/// widgets) would otherwise stall the frame it arrives in. Items are built in the order queued, at most
/// <see cref="MaxItemsPerFrame"/> and about <see cref="FrameBudget"/> of work per frame, at least one.
/// </summary>
public sealed class GridBuildQueue
{
    /// <summary>Most items built in one frame.</summary>
    public const int MaxItemsPerFrame = 6;

    /// <summary>Work one frame may spend building items; the item that crosses it is the frame's last.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(6);

    private readonly Queue<(VideoDataHolder Record, int Index)> _pending = new();

    /// <summary>Items still waiting to be built.</summary>
    public int Pending => _pending.Count;

    public bool IsFilling => _pending.Count > 0;

    private int _frame = -1;
    private int _builtInFrame;
    private TimeSpan _spentInFrame;

    /// <summary>Most items built in any one frame, since the filler was made.</summary>
    public int MostBuiltInOneFrame { get; private set; }

    public void Clear() => _pending.Clear();

    public void Enqueue(VideoDataHolder record, int index) => _pending.Enqueue((record, index));

    /// <summary>
    /// Builds what is left of frame <paramref name="frame"/>'s share with <paramref name="build"/> (called more than
    /// once in a frame, the calls share it); returns how many were built.
    /// </summary>
    public int Build(int frame, Action<VideoDataHolder, int> build)
    {
        if (frame != _frame)
        {
            _frame = frame;
            _builtInFrame = 0;
            _spentInFrame = TimeSpan.Zero;
        }
        var started = Stopwatch.GetTimestamp();
        var built = 0;
        while (_pending.Count > 0 && _builtInFrame < MaxItemsPerFrame
               && (_builtInFrame == 0 || _spentInFrame + Stopwatch.GetElapsedTime(started) < FrameBudget))
        {
            var (record, index) = _pending.Dequeue();
            build(record, index);
            built++;
            _builtInFrame++;
        }
        _spentInFrame += Stopwatch.GetElapsedTime(started);
        if (built > 0) Host.Current?.Profiler.AddWork("build", Stopwatch.GetTimestamp() - started, built);
        MostBuiltInOneFrame = Math.Max(MostBuiltInOneFrame, _builtInFrame);
        return built;
    }
}
