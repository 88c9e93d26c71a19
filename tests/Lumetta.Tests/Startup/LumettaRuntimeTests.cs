/*
 * Checks what LumettaRuntime.Start assembles from a RuntimeSetup: the order in which settings
 * override each other, when the demo catalog runs, which services the host offers, and what is
 * left after Dispose or a failed start. Setup builds the common configuration, and each test
 * varies only the demo choice, settings, sinks or log file. The runtimes start inside the test
 * process and set the static Host.Current, so each test has to dispose the one it started.
 */
using System.Net.Http;
using Lumetta.Composition;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Video;
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Services.Links;
using Lumetta.Services.NetworkSimulation;
using Lumetta.Services.Playback;
using Lumetta.Services.Push;

namespace Lumetta.Tests.Startup;

/// <summary>The composition root: what a run is put together from, and how it comes apart.</summary>
[Collection("Engine")]
public sealed class LumettaRuntimeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lumetta-runtime-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never got as far as making the folder is covered too, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Leaves out the user's settings file, so results do not depend on the machine, and supplies
    /// scripted playback instead of a real player.
    /// </summary>
    private RuntimeSetup Setup(DemoCatalogChoice demo, Dictionary<string, string?>? defaults = null, Dictionary<string, string?>? settings = null, params ILogSink[] sinks) => new()
    {
        DataDir = _dataDir,
        Defaults = defaults ?? [],
        Settings = settings ?? [],
        ReadUserSettings = false,
        DemoCatalog = demo,
        LogSinks = sinks,
        CreateHost = HeadlessHost.CreateForTests,
        Playback = new VideoPlaybackFactory(() => new ScriptedVideoPlayback()),
    };

    [Fact]
    public void Later_sources_win_shipped_then_defaults_then_the_demo_then_the_run_s_own_settings()
    {
        // Each key is settled by a different source. Vimeo:TimeoutSeconds is not set here, so 30
        // is the shipped value; Store:Name comes from the defaults; the endpoint on port 9 loses
        // to the demo's address; and Try:Value goes from "default" to "own".
        using var runtime = LumettaRuntime.Start(Setup(DemoCatalogChoice.Always,
            defaults: new() { ["Reachability:Endpoint"] = "http://127.0.0.1:9/generate_204", ["Store:Name"] = "GooglePlay", ["Try:Value"] = "default" },
            settings: new() { ["Try:Value"] = "own" }));

        var settings = runtime.Host.Services.Get<AppSettings>();
        Assert.Equal("30", settings.GetString("Vimeo:TimeoutSeconds"));
        Assert.Equal("GooglePlay", settings.GetString("Store:Name"));
        Assert.Equal(runtime.Demo!.BaseUrl + "/generate_204", settings.GetString("Reachability:Endpoint"));
        Assert.Equal("own", settings.GetString("Try:Value"));
        // Components read the same settings through the running host.
        Assert.Equal("own", AppConfig.Current.GetString("Try:Value"));
    }

    /// <summary>
    /// With WhenNoAccount an empty token counts as no account and starts the demo, while "a-token"
    /// prevents it. Never wins even when the token is empty.
    /// </summary>
    [Theory]
    [InlineData(DemoCatalogChoice.WhenNoAccount, "", true)]
    [InlineData(DemoCatalogChoice.WhenNoAccount, "a-token", false)]
    [InlineData(DemoCatalogChoice.Never, "", false)]
    public void The_demo_runs_when_chosen_and_only_then_offers_its_network_switch(DemoCatalogChoice choice, string token, bool expectDemo)
    {
        using var runtime = LumettaRuntime.Start(Setup(choice, settings: new() { ["Vimeo:Tokens:0"] = token }));

        Assert.Equal(expectDemo, runtime.Demo is not null);
        // Find gives null for a service that is not registered, which is the expected result
        // without a demo.
        var network = runtime.Host.Services.Find<INetworkSimulation>();
        Assert.Equal(expectDemo, network is not null);
        if (network is null) return;
        // Cutting the network through the service has to reach the demo server itself, not just
        // set a flag on the switch.
        network.IsCut = true;
        Assert.True(runtime.Demo!.SimulateOffline);
    }

    [Fact]
    public void The_host_is_given_the_run_s_services_and_the_data_folder_holds_the_event_log()
    {
        using var runtime = LumettaRuntime.Start(Setup(DemoCatalogChoice.Never));
        var services = runtime.Host.Services;

        // Creating a playback shows that the factory from the setup was registered, since only
        // that one yields the scripted type.
        Assert.IsType<ScriptedVideoPlayback>(services.Get<IVideoPlaybackFactory>().Create());
        Assert.Same(runtime.EventLog, services.Get<LocalEventLog>());
        Assert.Equal(Path.Combine(_dataDir, LocalEventLog.FileName), runtime.EventLog.FilePath);
        Assert.Equal(runtime.HostOptions.AssetsPath, services.Get<MediaSearchPaths>().Folders[0]);
        Assert.False(services.Get<IPushService>().IsConfigured);
        Assert.NotNull(services.Find<ILinkService>());
    }

    [Fact]
    public void Disposing_takes_the_host_the_demo_and_the_log_sinks_down()
    {
        var sink = new CapturingLogSink();
        // There is no using here because Dispose is the step under test. The demo's address is
        // taken beforehand, for the request at the end.
        var runtime = LumettaRuntime.Start(Setup(DemoCatalogChoice.Always, sinks: sink));
        var demoUrl = runtime.Demo!.BaseUrl;

        runtime.Dispose();
        // Logged after Dispose on purpose: a sink that was still attached would capture it.
        Log.Info("after the run");

        Assert.Null(Host.Current);
        Assert.DoesNotContain("after the run", sink.Messages);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // Only a refused or broken connection passes. A server that still listened but did not
        // answer would end in a timeout, which is a TaskCanceledException and fails the assertion.
        Assert.ThrowsAny<HttpRequestException>(() => http.GetAsync(demoUrl + "/generate_204").GetAwaiter().GetResult());
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_stops_the_start_with_a_readable_reason()
    {
        // A plain file stands where the log's folder should be, so creating run.log fails whatever
        // rights the user has, even for root.
        var blocked = Path.Combine(_dataDir, "not-a-folder");
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(blocked, "x");

        var error = Assert.Throws<RuntimeStartException>(() =>
            LumettaRuntime.Start(Setup(DemoCatalogChoice.Never) with { LogFile = Path.Combine(blocked, "run.log") }));

        Assert.Contains("can't be written", error.Message);
        // A start that fails must not leave a host behind as the current one.
        Assert.Null(Host.Current);
    }
}
