/*
 * Builds the real main scene for the dialog tests and offers shortcuts for opening windows and
 * counting sounds and events. A test creates it, calls Start once, and only then uses Panels, Open
 * or the two dialog properties, which Start fills in. The underlying AppHarness owns the host, so
 * disposing this object ends the whole application.
 */
using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Scenes;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Dialogs;

/// <summary>The real main scene with the dialogs placed the way the program places them.</summary>
internal sealed class DialogTestApp : IDisposable
{
    public DialogTestApp(Dictionary<string, string?>? settings = null, NetworkReachability? reachability = null, bool demoCatalog = false, RuntimePlatform? platform = null)
    {
        App = new AppHarness(settings, reachability, platform, demoCatalog: demoCatalog);
    }

    public AppHarness App { get; }
    public NoConnectionGUI? NoConnection { get; private set; }
    public InternetConnectionVerificationGUI? Indicator { get; private set; }

    /// <summary>
    /// Looked up on each use, and null until Start has built the scene.
    /// </summary>
    public PanelController Panels => PanelController.Instance!;

    /// <summary>Builds the scene, adds the window templates, the no-connection screen and the indicator, and runs start-up.</summary>
    public void Start(bool withNoConnectionScreen = true)
    {
        SplashScene.BuildServices(App.Host);
        MainScene.Build(App.Host);
        var canvas = Panels.GameObject;
        // Inactive objects are included because the screen may be hidden at this point.
        NoConnection = canvas.GetComponentInChildren<NoConnectionGUI>(includeInactive: true);
        if (!withNoConnectionScreen && NoConnection is not null)
        {
            // Removed at once, before the start-up frames below run, so it never takes part in
            // them.
            App.Host.DestroyImmediate(NoConnection.GameObject);
            NoConnection = null;
        }
        Indicator = canvas.GetComponentInChildren<InternetConnectionVerificationGUI>(includeInactive: true);
        Assert.True(App.Host.RunUntilRealtime(() => Lumetta.Infra.GameController.Instance is { Initialized: true }, 20), "start-up did not complete");
    }

    public T? Open<T>() where T : ModalGUIController
    {
        Panels.ShowModalWindow<T>(out var window);
        // One frame runs so that the window is ready for input when the caller gets it.
        App.Host.Step();
        return window;
    }

    public int SoundCount(string id) => App.Host.RecordedAudio.Calls.Count(c => c == "sound:" + id);

    /// <summary>
    /// An event can be listed under several sinks; counting only "host" avoids counting it twice.
    /// </summary>
    public int EventCount(string name) => App.Events().Count(e => (string?)e["name"] == name && (string?)e["sink"] == "host");

    public List<string> ScreenHits() => App.Events()
        .Where(e => (string?)e["name"] == "ScreenHit" && (string?)e["sink"] == "host")
        .Select(e => (string)e["parameters"]!["ScreenName"]!)
        .ToList();

    /// <summary>
    /// A wrong name ends in a null reference here, or at the caller's first use if the object has
    /// no Button.
    /// </summary>
    public static Engine.UI.Button ButtonNamed(SceneObject root, string name) =>
        root.Find(name)!.GetComponent<Engine.UI.Button>()!;

    public void Dispose() => App.Dispose();
}
