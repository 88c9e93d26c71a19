using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Infra.Links;
using Lumetta.Services.Playback;

namespace Lumetta.Composition;

/// <summary>
/// What a run of the program is put together from. The program fills it from its command line; tests and
/// benchmarks from their own needs (a headless host on a manual clock, a scripted player, fixed settings).
/// </summary>
public sealed record RuntimeSetup
{
    /// <summary>The data folder; the "Host:DataDir" setting or the XDG data home when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>The temporary cache folder; "TemporaryCache" in an explicit data folder, else the XDG cache home.</summary>
    public string? TemporaryCacheDir { get; init; }

    /// <summary>An interface language code ("en", "es", "pt"); the system's when null.</summary>
    public string? Language { get; init; }

    /// <summary>Settings applied after the shipped ones and before the demo catalogue's addresses.</summary>
    public IReadOnlyDictionary<string, string?> Defaults { get; init; } = new Dictionary<string, string?>();

    /// <summary>Settings that win over every other source (the command line's "--Section:Key=value").</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>Whether the shipped appsettings.json and playlists.json are read (benchmarks and some tests bring all their own).</summary>
    public bool ReadShippedSettings { get; init; } = true;

    /// <summary>Whether the user's own settings file and the "LUMETTA_" environment variables are read.</summary>
    public bool ReadUserSettings { get; init; } = true;

    public DemoCatalogChoice DemoCatalog { get; init; } = DemoCatalogChoice.WhenNoAccount;

    /// <summary>Also writes every log line to this file.</summary>
    public string? LogFile { get; init; }

    /// <summary>More places for the log lines (the console is the program's; tests capture theirs).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>Makes the host from its options; the program's window when null.</summary>
    public Func<HostOptions, Host>? CreateHost { get; init; }

    /// <summary>Last changes to the host options before the host is made.</summary>
    public Func<HostOptions, HostOptions>? AdjustHostOptions { get; init; }

    /// <summary>The playback the player plays through; libvlc when null.</summary>
    public IVideoPlaybackFactory? Playback { get; init; }

    /// <summary>Whether SIGTERM and SIGINT quit the run cleanly (the program's; tests leave the test runner's signals alone).</summary>
    public bool QuitOnSignals { get; init; }

    /// <summary>Requests from outside to hand to the program once it is ready (the command line's link or notification).</summary>
    public IReadOnlyList<InboundRequest> InboundRequests { get; init; } = [];

    /// <summary>Whether later starts on the same data folder may hand their requests to this run over its socket.</summary>
    public bool ListenForHandOver { get; init; }

    /// <summary>
    /// Whether the host is made first and the slow rest of the start (the demo catalogue and the settings that
    /// name its addresses, the event log, the platform services, the hand-over socket) finishes on a worker thread
    /// while the frame loop already runs: the window shows the splash at once, and the splash loads the main scene
    /// once all of it is in place (<see cref="LumettaRuntime.Started"/>). The program's window does this; with
    /// false, everything is in place when <see cref="LumettaRuntime.Start"/> returns.
    /// </summary>
    public bool FinishStartInBackground { get; init; }

    /// <summary>Runs on the worker first, when the start finishes in the background (tests: a slow or failing start).</summary>
    public Action? BeforeBackgroundStart { get; init; }

    /// <summary>Replaces or adds services once the program's own choice is made (test doubles).</summary>
    public Action<HostServices>? AdjustServices { get; init; }
}
