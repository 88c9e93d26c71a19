/*
 * Runs the main scene's start-up through AppHarness and checks how the internet check settles the
 * offline state. The harness is given a reachability value or an endpoint served by a local
 * CaptivePortalServer, StartMainScene returns the GameController, and the host is then stepped
 * frame by frame. Results are read from the controller, the captured log and the recorded
 * analytics events. An offline decision does not stop start-up: the game still becomes
 * initialized.
 */
using Lumetta.Engine.Platform;
using Lumetta.Infra;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

[Collection("Engine")]
public sealed class StartupSequenceTests
{
    [Fact]
    public void Start_up_without_internet_logs_its_stages_in_order_and_completes_offline()
    {
        using var app = new AppHarness();
        var decisions = new List<bool>();
        // The handler is added before the scene starts, since the decision is raised during
        // start-up. The later check expects exactly one decision, with the value true.
        GameController.EvtOfflineStateUpdated += decisions.Add;

        var controller = app.StartMainScene();

        var stages = new[]
        {
            "Loading Player Data",
            "Initializing Game",
            "[GameStateMachine] State Transition Succesful: Initial State --> HomeGameState",
            "[CheckInternetConnectionAndInitCoRoutine] Connection Status if offline! (Error)",
            "Game initialized!",
        };
        // The order matters here: the home state is entered before the connection result is
        // logged, and initialization is reported last.
        app.AssertLoggedInOrder(stages);
        Assert.True(controller.IsOffline);
        Assert.Equal([true], decisions);
        Assert.Contains(app.Events(), e => (string?)e["name"] == "GameInitialized");
    }

    [Fact]
    public void Airplane_mode_decides_offline_at_once_and_start_up_still_completes()
    {
        using var app = new AppHarness(reachability: NetworkReachability.NotReachable);

        var controller = app.StartMainScene();

        Assert.True(controller.IsOffline);
        Assert.True(app.Log_.Contains("Internet Issue/Error detected: "));
        app.AssertLoggedInOrder("Internet Issue/Error detected: ", "Game initialized!");
        // Events are recorded with the sink they went to, so the filter picks the host's entry.
        var status = app.Events().First(e => (string?)e["name"] == "InternetStatus" && (string?)e["sink"] == "host");
        Assert.Equal("NotReachable", (string?)status["parameters"]!["Status"]);
    }

    /// <summary>
    /// An empty "no content" answer counts as online, while a portal page in its place counts as a
    /// mismatch and therefore offline.
    /// </summary>
    [Theory]
    [InlineData(CaptivePortalServer.Mode.NoContent, false)]
    [InlineData(CaptivePortalServer.Mode.Portal, true)]
    public void The_captive_portal_answer_decides_the_offline_state(CaptivePortalServer.Mode mode, bool expectOffline)
    {
        using var portal = new CaptivePortalServer(mode);
        using var app = new AppHarness(new() { ["Reachability:Endpoint"] = portal.Url });

        var controller = app.StartMainScene();

        Assert.Equal(expectOffline, controller.IsOffline);
        Assert.Equal(expectOffline, app.Log_.Contains("Connection Status if offline! (Mismatch)"));
    }

    [Fact]
    public void A_check_that_stays_pending_for_sixty_seconds_times_out_offline()
    {
        using var portal = new CaptivePortalServer(CaptivePortalServer.Mode.Stall);
        // The 600-second setting lies far beyond the 61 seconds stepped below, so the check is
        // still pending when the sixty-second limit is reached.
        using var app = new AppHarness(new() { ["Reachability:Endpoint"] = portal.Url, ["Reachability:TimeoutSeconds"] = "600" });
        // The scene is built directly instead of through StartMainScene, because the test needs to
        // look at the controller while it is not yet initialized.
        Lumetta.Scenes.MainScene.Build(app.Host);
        app.Host.StepFrames(10);
        Assert.False(GameController.Instance!.Initialized);

        // At half a second a frame, 61 seconds takes about 122 frames and just passes the limit.
        app.Host.StepSeconds(61, frameSeconds: 0.5f);

        Assert.True(GameController.Instance.Initialized);
        Assert.True(GameController.Instance.IsOffline);
        Assert.True(app.Log_.Contains("[CheckInternetConnectionAndInitCoRoutine] Connection Status if offline! (PendingVerification)"));
        Assert.True(app.Log_.Contains("[CheckInternetConnectionAndInitCoRoutine] Timeout checking Internet Connection!"));
    }

    [Fact]
    public void A_retry_within_five_frames_of_a_decision_starts_no_second_check()
    {
        using var app = new AppHarness(reachability: NetworkReachability.NotReachable);
        var controller = app.StartMainScene();
        // Six frames move past the five-frame window that follows the start-up decision, so the
        // first retry below is accepted.
        app.Host.StepFrames(6);
        // Each check that starts logs this message once, so the number of messages is the number
        // of checks started.
        int Checks() => app.Log_.Count("CheckInternetConnectionAndInit not detected!");
        var before = Checks();

        controller.StartCoroutine(controller.RetryConnectionCoRoutine());
        app.Host.Step();
        // This retry comes one frame after the last one and adds nothing: the count stays at
        // before + 1.
        controller.StartCoroutine(controller.RetryConnectionCoRoutine());
        app.Host.StepFrames(6);
        Assert.Equal(before + 1, Checks());

        // Six more frames have passed, so the retry is accepted. The count rises without another
        // step because a coroutine runs up to its first yield as soon as it is started.
        controller.StartCoroutine(controller.RetryConnectionCoRoutine());
        Assert.Equal(before + 2, Checks());
    }

    [Fact]
    public void Retry_while_offline_plays_the_offline_sound_and_hides_the_loading_indicator()
    {
        using var app = new AppHarness(reachability: NetworkReachability.NotReachable);
        var controller = app.StartMainScene();
        app.Host.StepFrames(6);

        controller.StartCoroutine(controller.RetryConnectionCoRoutine());
        app.Host.StepFrames(3);

        Assert.Contains("sound:Error_Pelune", app.Host.RecordedAudio.Calls);
        Assert.False(Lumetta.GUI.PanelController.Instance!.LoadingController!.IsLoading);
    }

    [Fact]
    public void Close_game_quits_on_the_next_frame()
    {
        using var app = new AppHarness(reachability: NetworkReachability.NotReachable);
        var controller = app.StartMainScene();

        controller.CloseGame();
        // CloseGame only schedules the quit; the request appears once a frame has been stepped.
        Assert.False(app.Host.QuitRequested);
        app.Host.Step();

        Assert.True(app.Host.QuitRequested);
        Assert.True(app.Log_.Contains("[GameController] Closing game."));
    }
}
