/*
 * Builds the host, panels and controllers that the download and cache tests run on, and records
 * what they report. The constructor makes the data folder before the host that uses it, then adds
 * the log sink, the scene roots and the progress handler. The handler and the sink are registered
 * in static places that outlive the scene, so Dispose must be called to detach them and delete the
 * folder.
 */
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Scenes;

namespace Lumetta.Tests.Downloads;

/// <summary>
/// A headless host over a fresh data folder with what downloads and the file cache need: the panel root
/// with the message board template, the thread controller and the download controller. Progress reports
/// and the log are captured.
/// </summary>
internal sealed class CacheTestScene : IDisposable
{
    public CacheTestScene(bool withDownloadController = true, string dataFolderSuffix = "")
    {
        // The GUID gives each scene an empty folder of its own; the suffix lets a test choose how
        // the folder's name ends.
        DataPath = Path.Combine(Path.GetTempPath(), "lumetta-cache-" + Guid.NewGuid().ToString("N") + dataFolderSuffix);
        Directory.CreateDirectory(DataPath);
        Host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = DataPath, ScreenWidth = 1920, ScreenHeight = 1080 });
        Log.AddSink(Sink);

        var root = Ui.Canvas(new SceneObject("MainCanvas"), sortingOrder: 0);
        Panels = root.AddComponent(new PanelController { AvailableModalGUI = [BoardMessagesModalTemplate.Create()] });
        Host.AddRoot(root);

        Controllers = Host.CreateRoot("Controllers");
        Controllers.AddComponent<ThreadController>();
        // Without the flag Downloads stays null and no download controller is in the scene.
        if (withDownloadController) Downloads = Controllers.AddComponent<DownloadController>();
        DownloadController.EvtFileDownloadProgressionUpdated += OnProgress;
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public CapturingLogSink Sink { get; } = new();
    public PanelController Panels { get; }
    public SceneObject Controllers { get; }
    public DownloadController? Downloads { get; }
    /// <summary>
    /// Keeps the reports in order of arrival, each with its frame number, so a test can tell which
    /// ones fell in the same frame.
    /// </summary>
    public List<(string Key, float Value, int Frame)> Progress { get; } = [];

    public string VideosFolder => Path.Combine(DataPath, "Cache", "Videos");
    public string ThumbnailsFolder => Path.Combine(DataPath, "Cache", "Thumbnails");

    public List<float> ProgressOf(string key) => Progress.Where(p => p.Key == key).Select(p => p.Value).ToList();

    /// <summary>
    /// Counts boards that are hidden as well, but drops those already destroyed.
    /// </summary>
    public List<BoardMessagesModalGUI> OpenBoards() =>
        Panels.GameObject.GetComponentsInChildren<BoardMessagesModalGUI>(includeInactive: true)
            .Where(b => b.Exists)
            .ToList();

    /// <summary>Adds the application controller, which loads the (missing, so empty) user data at start.</summary>
    public GameController AddGameController() => Controllers.AddComponent<GameController>();

    public bool Wait(Func<bool> condition, double seconds = 10) => Host.RunUntilRealtime(condition, seconds);

    public void Dispose()
    {
        // The host goes first, while the progress handler and the sink are still attached, and the
        // folder goes last, once the host has finished with it.
        Host.Dispose();
        DownloadController.EvtFileDownloadProgressionUpdated -= OnProgress;
        Log.RemoveSink(Sink);
        // A folder that is gone or still in use must not fail the test; exceptions that are not
        // IOExceptions still surface.
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnProgress(string key, float value) => Progress.Add((key, value, Time.FrameCount));
}
