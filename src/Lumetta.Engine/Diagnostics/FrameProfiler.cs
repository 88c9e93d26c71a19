using System.Diagnostics;

namespace Lumetta.Engine.Diagnostics;

/// <summary>The parts of one frame, in the order the frame loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Reading the window's input and routing it (the event system).</summary>
    Input,
    /// <summary>Components' start and update handlers.</summary>
    Update,
    /// <summary>Tasks (coroutines), tweens and audio.</summary>
    Tasks,
    /// <summary>Components' late updates.</summary>
    LateUpdate,
    /// <summary>Laying out the UI.</summary>
    Layout,
    /// <summary>The window host's check whether the frame draws what the window shows already.</summary>
    Fingerprint,
    /// <summary>Walking the UI and issuing its drawing (picture uploads included).</summary>
    Draw,
    /// <summary>Handing the picture to the GPU and the window (flush and swap).</summary>
    Present,
    /// <summary>Sleeping until the next frame is due, or resting.</summary>
    Wait,
    /// <summary>End-of-frame tasks and destruction.</summary>
    EndOfFrame,
}

/// <summary>How a frame reached the window.</summary>
public enum FrameRedraw
{
    /// <summary>Not drawn: the window already showed it (or was minimised).</summary>
    Skipped,
    /// <summary>Drawn whole, straight to the window.</summary>
    Full,
    /// <summary>Drawn through the cached layer, only where it changed.</summary>
    Partial,
}

/// <summary>One frame's time by phase, the work inside it and the garbage collections that happened in it.</summary>
public sealed class FrameRecord
{
    private readonly double[] _phases = new double[PhaseCount];
    private readonly double[] _cpu = new double[PhaseCount];

    internal static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    public int Frame { get; internal set; }

    /// <summary>From this frame's start to the next one's.</summary>
    public double TotalMs { get; internal set; }

    public double this[FramePhase phase]
    {
        get => _phases[(int)phase];
        internal set => _phases[(int)phase] = value;
    }

    /// <summary>CPU time the frame loop's thread used in <paramref name="phase"/> (the rest of its time it waited).</summary>
    public double Cpu(FramePhase phase) => _cpu[(int)phase];

    internal void AddCpu(FramePhase phase, double ms) => _cpu[(int)phase] += ms;

    /// <summary>Time and count of picture uploads (part of <see cref="FramePhase.Draw"/>).</summary>
    public double UploadMs { get; internal set; }
    public int Uploads { get; internal set; }

    /// <summary>Time and count of other reported work (see <see cref="FrameProfiler.AddWork"/>), by name.</summary>
    public Dictionary<string, (double Ms, int Count)> Work { get; } = new(StringComparer.Ordinal);

    public FrameRedraw Redraw { get; internal set; }

    /// <summary>Share of the window redrawn (0 to 1).</summary>
    public float RedrawnShare { get; internal set; }

    /// <summary>Collections of each generation that started during the frame.</summary>
    public int Gen0 { get; internal set; }
    public int Gen1 { get; internal set; }
    public int Gen2 { get; internal set; }

    /// <summary>Time the runtime was paused for collections during the frame.</summary>
    public double GcPauseMs { get; internal set; }

    /// <summary>Bytes the main thread allocated during the frame.</summary>
    public long AllocatedBytes { get; internal set; }

    internal void Clear()
    {
        Array.Clear(_phases);
        Array.Clear(_cpu);
        UploadMs = 0;
        Uploads = 0;
        Work.Clear();
        Redraw = FrameRedraw.Skipped;
        RedrawnShare = 0;
    }
}

/// <summary>
/// Times the phases of every frame while <see cref="Enabled"/> (for benchmarks and diagnosis; off it costs a
/// branch per phase). Each finished frame is handed to <see cref="FrameCompleted"/> when the next one begins,
/// so its total includes the wait before it.
/// </summary>
public sealed class FrameProfiler
{
    private FrameRecord _current = new();
    private long _frameStart;
    private long _phaseStart;
    private double _phaseCpuStart;
    private int _gen0, _gen1, _gen2;
    private TimeSpan _pause;
    private long _allocated;
    private bool _open;

    public bool Enabled { get; set; }

    /// <summary>Raised on the frame loop's thread with each finished frame; the record is reused afterwards.</summary>
    public event Action<FrameRecord>? FrameCompleted;

    internal void BeginFrame(int frame)
    {
        if (!Enabled)
        {
            _open = false;
            return;
        }
        var now = Stopwatch.GetTimestamp();
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_open)
        {
            var done = _current;
            done.TotalMs = Ms(now - _frameStart);
            // A collection counts in every younger generation too: each is told under its own.
            done.Gen2 = gen2 - _gen2;
            done.Gen1 = gen1 - _gen1 - done.Gen2;
            done.Gen0 = gen0 - _gen0 - (gen1 - _gen1);
            done.GcPauseMs = (pause - _pause).TotalMilliseconds;
            done.AllocatedBytes = allocated - _allocated;
            done[FramePhase.Wait] += Ms(now - _phaseStart);
            done.AddCpu(FramePhase.Wait, ThreadCpuTime.Milliseconds() - _phaseCpuStart);
            FrameCompleted?.Invoke(done);
        }
        _current.Clear();
        _current.Frame = frame;
        _frameStart = _phaseStart = now;
        _phaseCpuStart = ThreadCpuTime.Milliseconds();
        (_gen0, _gen1, _gen2, _pause, _allocated) = (gen0, gen1, gen2, pause, allocated);
        _open = true;
    }

    /// <summary>Ends <paramref name="phase"/>: the time since the last phase ended counts under it.</summary>
    public void EndPhase(FramePhase phase)
    {
        if (!_open) return;
        var now = Stopwatch.GetTimestamp();
        _current[phase] += Ms(now - _phaseStart);
        _phaseStart = now;
        var cpu = ThreadCpuTime.Milliseconds();
        _current.AddCpu(phase, cpu - _phaseCpuStart);
        _phaseCpuStart = cpu;
    }

    /// <summary>Adds picture upload work done during the frame.</summary>
    public void AddUpload(long stopwatchTicks)
    {
        if (!_open) return;
        _current.UploadMs += Ms(stopwatchTicks);
        _current.Uploads++;
    }

    /// <summary>Adds named work done during the frame (building grid items, encoding): its time and count.</summary>
    public void AddWork(string name, long stopwatchTicks, int count = 1)
    {
        if (!_open) return;
        _current.Work.TryGetValue(name, out var sum);
        _current.Work[name] = (sum.Ms + Ms(stopwatchTicks), sum.Count + count);
    }

    /// <summary>Tells how the frame reached the window.</summary>
    public void SetRedraw(FrameRedraw redraw, float share)
    {
        if (!_open) return;
        _current.Redraw = redraw;
        _current.RedrawnShare = share;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
