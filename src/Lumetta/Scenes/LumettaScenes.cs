using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;

namespace Lumetta.Scenes;

/// <summary>The program's scenes by name; the splash comes first and loads the main scene.</summary>
public static class LumettaScenes
{
    public static void Register(Host host)
    {
        if (host.GetSystem<EventSystem>() is null) host.AddSystem(new EventSystem(host));
        host.Scenes.Register(SplashScene.Name, SplashScene.Build);
        host.Scenes.Register(MainScene.Name, MainScene.Build);
    }

    public static void StartFirstScene(Host host) => SplashScene.Build(host);
}
