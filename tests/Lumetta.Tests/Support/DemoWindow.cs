using System.Collections;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Scenes;

namespace Lumetta.Tests.Support;

/// <summary>
/// The program's main scene in a real window over the demo catalogue, configured as a plain start with the
/// shipped settings, driven by a task until it quits or the time limit passes.
/// </summary>
internal static class DemoWindow
{
    /// <param name="withServices">Also builds the services the splash builds (analytics, the Firebase layer), as a real start does.</param>
    public static void Run(string dataDir, double maxSeconds, Func<RaylibHost, IEnumerator> drive, int width = 1280, int height = 720,
        Dictionary<string, string?>? settings = null, bool withServices = false)
    {
        using var runtime = WindowRuntime.Start(dataDir, demoCatalog: true, settings, width, height, SystemLanguage.English);
        Assert.True(runtime.Demo!.MediaReady.Wait(TimeSpan.FromMinutes(10)), "the demo media are not ready");
        var host = (RaylibHost)runtime.Host;
        if (withServices) SplashScene.BuildServices(host);
        MainScene.Build(host);
        host.Tasks.Start(drive(host), null);
        host.Run(maxSeconds);
    }
}
