/*
 * Supplies what the core tests share: their collection, a host factory, a log recorder and a
 * journaling component. A test creates a host through TestHosts, attaches Probe instances that
 * share one list, steps the host and reads the list. LogCapture registers a sink for as long as it
 * lives, so it belongs in a using statement; otherwise the sink stays registered for later tests.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;

namespace Lumetta.Engine.Tests.Core;

/// <summary>Core tests share Host.Current and the log sinks, so they never run in parallel.</summary>
[CollectionDefinition("EngineCore", DisableParallelization = true)]
public sealed class EngineCoreCollection;

internal static class TestHosts
{
    /// <summary>
    /// A random folder name gives each host its own data path, so nothing stored by one test can
    /// reach another. The caller disposes the host.
    /// </summary>
    public static HeadlessHost Create() =>
        HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString()) });
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Sink already exists when it is
    /// registered.
    /// </summary>
    private LogCapture() => Log.AddSink(Sink);

    public CapturingLogSink Sink { get; } = new();

    public static LogCapture Start() => new();

    public IEnumerable<LogEntry> Errors => Sink.Entries.Where(e => e.Level == LogLevel.Error);

    public bool HasError(string text) => Errors.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(Sink);
}

/// <summary>A component that writes every lifecycle call to a shared journal as "Label.Hook".</summary>
internal class Probe : Component
{
    private readonly List<string> _journal;

    /// <summary>
    /// Without arguments the probe gets a new list of its own, reachable through Journal.
    /// </summary>
    public Probe() : this([], "Probe") { }

    public Probe(List<string> journal, string label)
    {
        _journal = journal;
        Label = label;
    }

    public string Label { get; }
    public List<string> Journal => _journal;
    /// <summary>
    /// Optional hooks that run inside the matching lifecycle call and receive the probe itself,
    /// which lets a hook clear itself or act on the probe's object.
    /// </summary>
    public Action<Probe>? OnStartDo, OnUpdateDo, OnLateUpdateDo;

    /// <summary>
    /// Compares the whole entry, so "k1" does not count calls of "k10". Probes with the same label
    /// and journal are counted together.
    /// </summary>
    public int CountOf(string hook) => _journal.Count(e => e == $"{Label}.{hook}");

    /// <summary>
    /// Writes the entry before the hook runs, so a call whose hook throws is still in the journal
    /// and anything the hook triggers appears after it.
    /// </summary>
    private void Record(string hook, Action<Probe>? action)
    {
        _journal.Add($"{Label}.{hook}");
        action?.Invoke(this);
    }

    protected override void Awake() => Record("Awake", null);
    protected override void OnEnable() => Record("OnEnable", null);
    protected override void Start() => Record("Start", OnStartDo);
    protected override void Update() => Record("Update", OnUpdateDo);
    protected override void LateUpdate() => Record("LateUpdate", OnLateUpdateDo);
    protected override void OnDisable() => Record("OnDisable", null);
    protected override void OnDestroy() => Record("OnDestroy", null);
    protected override void OnApplicationQuit() => Record("OnApplicationQuit", null);
}
