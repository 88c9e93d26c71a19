/*
 * Sets up and tears down one headless engine host for a GUI utility test. The constructor creates
 * a data directory, the host, an event system, a log sink and a root object, in that order, since
 * the later parts need the host. Tests add objects through Child and use Host to step time or
 * resize the screen. Dispose must be called to release the host, the sink and the directory.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;

namespace Lumetta.Tests.GuiUtils;

/// <summary>A headless host on the manual clock with an event system, a stretched root and a captured log.</summary>
internal sealed class SmallScene : IDisposable
{
    private readonly string _dataPath;

    public SmallScene(int width = 1280, int height = 720, float dpi = 96f, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        // The random name keeps scenes from sharing persistent data.
        _dataPath = Path.Combine(Path.GetTempPath(), "lumetta-utils-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        Host = HeadlessHost.CreateForTests(new HostOptions
        {
            PersistentDataPath = _dataPath,
            ScreenWidth = width,
            ScreenHeight = height,
            Dpi = dpi,
            Platform = platform,
            Language = SystemLanguage.English,
        });
        Events = new EventSystem(Host);
        Host.AddSystem(Events);
        Log.AddSink(Sink);
        Root = Host.CreateRoot("Root");
        Root.Rect.Stretch();
    }

    public HeadlessHost Host { get; }
    public EventSystem Events { get; }
    public SceneObject Root { get; }
    /// <summary>
    /// Initialised before the constructor body runs, so it exists when it is added to the log.
    /// </summary>
    public CapturingLogSink Sink { get; } = new();

    /// <summary>A child of the root, 300x300 px in the middle unless placed otherwise.</summary>
    public SceneObject Child(string name, Vector2? size = null, Vector2? position = null)
    {
        var obj = Root.AddChild(name);
        // Anchor and pivot are both the centre, so the position is the offset between the two
        // centres.
        obj.Rect.At(new Vector2(0.5f, 0.5f), size ?? new Vector2(300, 300), position ?? Vector2.Zero, new Vector2(0.5f, 0.5f));
        return obj;
    }

    public void Dispose()
    {
        // Goes first, so that the sink still receives what is logged during shutdown and the host
        // is finished before its directory is deleted.
        Host.Dispose();
        Log.RemoveSink(Sink);
        // A directory that cannot be deleted because of an I/O error must not fail the test.
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (IOException) { }
    }
}
