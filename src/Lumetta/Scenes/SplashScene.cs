using System.Numerics;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Lumetta.Infra;
using Lumetta.Infra.Firebase;
using Lumetta.Infra.Links;

namespace Lumetta.Scenes;

/// <summary>The first scene: the splash over everything, and the services that outlive it.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Host host) => Build(host, null, null);

    /// <summary>
    /// Builds the splash. The services come first, or once <paramref name="started"/> opens when the start is still
    /// finishing (the splash shows meanwhile, and loads the main scene only after them). <paramref name="pictures"/> are
    /// its logos when their reading started earlier.
    /// </summary>
    public static void Build(Host host, StartupGate? started, SplashPictures? pictures)
    {
        if (started is null) BuildServices(host);
        else started.WhenOpen(() => BuildServices(host));
        pictures ??= SplashPictures.Preload(host.Options.AssetsPath);

        var canvas = Ui.Canvas(new SceneObject("SplashCanvas"), sortingOrder: 100);
        var splash = Ui.Stretched(canvas, "InitialLoading");
        var group = splash.AddComponent<CanvasGroup>();
        Ui.Fill(splash, Palette.SplashTop, gradientBottom: Palette.SplashBottom);

        var maker = Ui.Child(splash, "MakerLogo", new Vector2(0.5f, 0.5f), new Vector2(900, 360), new Vector2(0, 40));
        var makerImage = maker.AddComponent(new Image { Sprite = AssetImages.ToSprite(pictures.Maker), PreserveAspect = true, RaycastTarget = false });

        var licensor = Ui.Child(splash, "LicensorLogo", new Vector2(0.5f, 0.5f), new Vector2(900, 420), new Vector2(0, 40));
        var licensorImage = licensor.AddComponent(new Image { Sprite = AssetImages.ToSprite(pictures.Licensor), PreserveAspect = true, RaycastTarget = false });

        canvas.AddComponent(new InitialLoadingController
        {
            InitialLoadingCanvasGroup = group,
            VarkLogoImage = makerImage,
            KVRLogoImage = licensorImage,
            Started = started,
        });
        host.AddRoot(canvas);
    }

    /// <summary>Analytics and the Firebase layer, which start with the splash and live for the whole run.</summary>
    public static SceneObject BuildServices(Host host)
    {
        var services = host.CreateRoot("Services");
        services.DontDestroyOnLoad = true;
        services.AddComponent<AnalyticsController>();
        services.AddComponent<FirebaseController>();
        services.AddComponent<RemoteSettingsController>();
        services.AddComponent<AppsFlyerController>();
        services.AddComponent<InboundRequestDispatcher>();
        return services;
    }
}
