/*
 * Assembles the main scene in code and hands it to the host as separate roots: the panel canvas,
 * the state machine and one object carrying the controllers. Build applies the kept language
 * before any screen is made, then adds the roots in that order. BuildPanelRoot creates the loading
 * and fade layers first, because the PanelController it adds afterwards takes references to both.
 */
using System.Numerics;
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Infra.States;
using Lumetta.Native;
using Lumetta.Platform;
using Lumetta.Vimeo;

namespace Lumetta.Scenes;

/// <summary>
/// The main scene: the application controller with the services it drives, the state machine with
/// the home state, and the panel root with the loading indicator and the screen fade.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// Shares the constant the initial loading controller holds, so the name registered in
    /// LumettaScenes cannot drift from it.
    /// </summary>
    public const string Name = InitialLoadingController.MainSceneName;

    public static void Build(Host host)
    {
        // The screens are built in the language a grown-up chose, if one did.
        ParentalChoices.ApplyKeptLanguage();
        var panelRoot = BuildPanelRoot();
        host.AddRoot(panelRoot);
        // Where the keyboard or game-pad focus is, above everything.
        FocusRing.AddOverlay(host);

        var machineObject = new SceneObject("GameStateMachine");
        var machine = machineObject.AddComponent<GameStateMachine>();
        var homeObject = machineObject.AddChild("HomeGameState");
        var home = homeObject.AddComponent(new HomeGameState
        {
            Panels = [HomeScreenTemplate.Create()],
            ValidPreviousStates = [],
        });
        // Set before the root goes to the host, so the machine already has its start state when
        // the host receives it.
        machine.InitialState = home;
        host.AddRoot(machineObject);

        var controllerObject = new SceneObject("GameController");
        controllerObject.AddComponent<ThreadController>();
        controllerObject.AddComponent<InternetReachabilityVerifier>();
        controllerObject.AddComponent<PushController>();
        controllerObject.AddComponent<DownloadController>();
        controllerObject.AddComponent<AwsController>();
        controllerObject.AddComponent<NativeUtilityController>();
        var api = controllerObject.AddComponent<VimeoApi>();
        // Takes the VimeoApi just added to the same object. When no AppSettings service is
        // registered, the playlists are loaded from AppSettings.Empty instead of null.
        controllerObject.AddComponent(new VarkVimeoController
        {
            Api = api,
            ConfigurationPlaylists = ConfigurationPlaylistsLoader.FromSettings(host.Services.Find<AppSettings>() ?? AppSettings.Empty),
        });
        controllerObject.AddComponent<HiddenPlaylistsController>();
        controllerObject.AddComponent<GameController>();
        controllerObject.AddComponent<ScreenTimeController>();
        host.AddRoot(controllerObject);
    }

    private static SceneObject BuildPanelRoot()
    {
        var root = Ui.Canvas(new SceneObject("MainCanvas"), sortingOrder: 0);
        // Relies on Ui.Canvas having put a Canvas on this object; otherwise the PanelController
        // below would receive null as its MainCanvas.
        var canvas = root.GetComponent<Canvas>()!;
        NoConnectionTemplate.Create().Instantiate(root);
        InternetConnectionVerificationTemplate.Create().Instantiate(root);
        VideoPlayerTemplate.Build(root);

        var loadingObject = Ui.Stretched(root, "LoadingIndicator");
        var blockerObject = Ui.Stretched(loadingObject, "Blocker");
        // Starts transparent and lets taps through, so the stretched layer does not lock the
        // screen before LoadingController uses this group.
        var blocker = blockerObject.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        Ui.Fill(blockerObject, Palette.Overlay with { A = 0.25f });
        var spinnerObject = Ui.Child(loadingObject, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        // This Image is fully clear and gives LoadingController its LoadingSprite; what can be
        // seen is the VectorIcon on the same object.
        var spinner = spinnerObject.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        spinnerObject.AddComponent(new VectorIcon { Kind = IconKind.Spinner, Color = Palette.Accent, RaycastTarget = false, Thickness = 16 });
        // Centred 130 below the spinner's centre: half-heights of 75 and 40 leave 15 units between
        // them.
        var labelObject = Ui.Child(loadingObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(900, 80), new Vector2(0, -130));
        var label = Ui.Label(labelObject, string.Empty, 44, Palette.Ink);
        var loading = loadingObject.AddComponent(new LoadingController
        {
            RaycastBlockerCanvasGroup = blocker,
            LoadingSprite = spinner,
            LoadingLabel = label,
        });

        var fadeObject = Ui.Stretched(root, "Fade");
        // Also starts transparent and open to taps, or the full-screen ink fill would cover the
        // scene from the start.
        var fadeGroup = fadeObject.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        Ui.Fill(fadeObject, Palette.Ink);
        var fade = fadeObject.AddComponent(new FadeController { CanvasGroup = fadeGroup });

        NotificationBannerTemplate.Build(root);

        // The modals are passed as templates, unlike the two connection screens above, which are
        // instantiated under the canvas at once.
        root.AddComponent(new PanelController
        {
            MainCanvas = canvas,
            LoadingController = loading,
            FadeController = fade,
            AvailableModalGUI = [BoardMessagesModalTemplate.Create(), ExitAppModalTemplate.Create(), RequestAppReviewTemplate.Create(),
                PosterModalTemplate.Create(), SharePanelModalTemplate.Create(), PushPermissionTemplate.Create(), LinkSharePanelTemplate.Create(),
                .. ParentsTemplates.Create()],
        });
        ToastTemplate.Build(root);
        return root;
    }
}
