/*
 * Builds the splash scene in a test host and measures on the host's clock how long it stays up.
 * Each test first registers a loader under the main scene's name, because the splash loads that
 * scene, and the loader decides how long loading takes. The expected times show a minimum of about
 * seven seconds, which a slower load extends.
 */
using System.Collections;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

[Collection("Engine")]
public sealed class SplashTests
{
    /// <summary>
    /// The scene loader must be registered before this call. The time counts from just after the
    /// splash is built until Initialized turns true, and the test fails if that takes longer than
    /// maxSeconds.
    /// </summary>
    private static double HideSplash(AppHarness app, double maxSeconds = 30)
    {
        SplashScene.Build(app.Host);
        var start = app.Host.Clock.Now;
        var splash = InitialLoadingController.Instance!;
        Assert.True(app.Host.RunUntil(() => splash.Initialized, maxSeconds));
        return app.Host.Clock.Now - start;
    }

    [Fact]
    public void A_quick_scene_load_hides_the_splash_about_seven_seconds_after_start()
    {
        using var app = new AppHarness();
        // An empty loader finishes at once, so the splash's own timing is all that is measured.
        app.Host.Scenes.Register(MainScene.Name, _ => { });

        var elapsed = HideSplash(app);

        Assert.InRange(elapsed, 7.0, 7.3);
        Assert.True(app.Log_.Contains("Load Main Scene elapsed time (ms): "));
        Assert.False(app.Host.Roots.Single(r => r.Name == "SplashCanvas").Find("InitialLoading")!.ActiveSelf);
    }

    [Fact]
    public void A_ten_second_scene_load_keeps_the_licensor_logo_until_it_completes()
    {
        using var app = new AppHarness();
        app.Host.Scenes.Register(MainScene.Name, _ => SlowLoad(10));

        var elapsed = HideSplash(app);

        // 10 s of loading, then the 1 s fade and the 2 s pause.
        Assert.InRange(elapsed, 13.0, 13.4);
        var line = app.Log_.Messages.Single(m => m.StartsWith("Load Main Scene elapsed time (ms): ", StringComparison.Ordinal));
        // The text after the prefix is the load time in milliseconds, so a 10 second load must
        // read between 10000 and 10200.
        Assert.InRange(long.Parse(line["Load Main Scene elapsed time (ms): ".Length..]), 10000, 10200);
    }

    [Fact]
    public void Initialized_stays_false_until_the_splash_is_hidden_and_the_indicator_runs_meanwhile()
    {
        using var app = new AppHarness();
        app.Host.Scenes.Register(MainScene.Name, _ => { });
        SplashScene.Build(app.Host);

        // The two steps fall on either side of the hiding time: at 6.5 seconds the splash is still
        // up, and at 7.5 it is gone.
        app.Host.StepSeconds(6.5);
        Assert.False(InitialLoadingController.Instance!.Initialized);
        Assert.True(app.Host.ActivityIndicator.IsShown);
        app.Host.StepSeconds(1);
        Assert.True(InitialLoadingController.Instance.Initialized);
    }

    private static IEnumerator SlowLoad(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }
}
