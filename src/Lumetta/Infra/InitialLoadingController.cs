/*
 * Plays the start-up splash as a single coroutine while the main scene loads. OnAwake puts the two
 * logos in their starting poses, Start launches RunSplash, and RunSplash steps through drop, fade,
 * grow and final fade-out. One Future is the "step finished" signal shared by these steps: it is
 * reset before each tween and finished by the tween's completion callback, or at once when the
 * image is not set. Loading begins only when the gate is open, and its end is awaited after the
 * logo steps.
 */
using System.Collections;
using System.Numerics;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;

namespace Lumetta.Infra;

/// <summary>
/// The splash: the maker's logo drops in, fades, the licensor's logo grows in, while the main scene
/// loads in the background; then the splash fades out and hides itself.
/// </summary>
public sealed class InitialLoadingController : SingletonComponent<InitialLoadingController>
{
    public const string MainSceneName = "MainScene";

    private bool _initialized;

    public CanvasGroup? InitialLoadingCanvasGroup { get; set; }
    public Image? VarkLogoImage { get; set; }
    public Image? KVRLogoImage { get; set; }

    /// <summary>Opens once the services the main scene reads are in place; null when they were before the splash.</summary>
    public StartupGate? Started { get; set; }

    public bool Initialized => _initialized;

    protected override void OnAwake()
    {
        if (KVRLogoImage is { } licensor)
        {
            licensor.Color = Color.White with { A = 0 };
            licensor.GameObject.Rect.LocalScale = new Vector3(0.001f);
        }
        if (VarkLogoImage is { } maker)
        {
            // Logo height plus screen height: a 200-high logo on a 1080-high screen starts at
            // 1280, and RunSplash tweens it down to 0.
            var height = maker.GameObject.Rect.SizeDelta.Y + Screen.Height;
            maker.GameObject.Rect.LocalPosition = new Vector3(0, height, 0);
        }
    }

    protected override void Start() => StartCoroutine(RunSplash());

    private IEnumerator RunSplash()
    {
        Host!.ActivityIndicator.Start();
        var future = new Future();

        if (VarkLogoImage is { } maker)
            maker.GameObject.TweenLocalY(0, 1f).SetEase(Ease.OutBounce, 0.3f).OnComplete(future.SetAsFinished);
        else future.SetAsFinished();

        // The logo keeps falling while the start finishes in the background.
        while (Started is { IsOpen: false }) yield return null;

        AnalyticsController.Instance?.TrackScreenOpened("Splash_LoadMainScene");

        // The time logged later also covers the logo steps, because the load is checked only after
        // them; a quick load still reports more than the one-second hold.
        var loadStart = Time.RealtimeSinceStartup;
        var load = Host.Scenes.LoadSceneAsync(MainSceneName);

        while (!future.IsFinished) yield return null;
        yield return new WaitForSecondsRealtime(1f);

        // Without the reset, the wait below would pass at once on the previous step's finished
        // state.
        future.Reset(null, 0, null);
        if (VarkLogoImage is { } fading) fading.TweenColor(Color.White with { A = 0 }, 1f).OnComplete(future.SetAsFinished);
        else future.SetAsFinished();
        while (!future.IsFinished) yield return null;

        future.Reset(null, 0, null);
        if (KVRLogoImage is { } licensor)
        {
            // Only the one-second scale tween finishes the future; this shorter colour tween ends
            // within it.
            licensor.TweenColor(Color.White, 0.5f);
            licensor.GameObject.TweenScale(1f, 1f).SetEase(Ease.OutElastic, 1f).OnComplete(future.SetAsFinished);
        }
        else future.SetAsFinished();
        while (!future.IsFinished) yield return null;

        while (!load.IsDone) yield return null;
        Log.Info($"Load Main Scene elapsed time (ms): {(long)((Time.RealtimeSinceStartup - loadStart) * 1000)}");

        future.Reset(null, 0, null);
        if (InitialLoadingCanvasGroup is { } group) group.TweenAlpha(0f, 1f).OnComplete(future.SetAsFinished);
        else future.SetAsFinished();
        while (!future.IsFinished) yield return null;
        yield return new WaitForSecondsRealtime(2f);

        InitialLoadingCanvasGroup?.GameObject.SetActive(false);
        _initialized = true;
    }
}
