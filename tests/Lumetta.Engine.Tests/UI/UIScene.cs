using System.Numerics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

/// <summary>A headless host with an event system and a root canvas covering the screen in screen pixels.</summary>
internal sealed class UIScene : IDisposable
{
    private readonly string _dataDir;

    public UIScene(int width = 1280, int height = 720)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "lumetta-ui-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = _dataDir, ScreenWidth = width, ScreenHeight = height });
        Events = new EventSystem(Host);
        Host.AddSystem(Events);
        Canvas = Host.CreateRoot("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.Rect.Stretch();
    }

    public HeadlessHost Host { get; }
    public EventSystem Events { get; }
    public SceneObject Canvas { get; }

    /// <summary>A child with a fixed size whose top-left corner sits at (x, y) from its parent's top-left corner.</summary>
    public static SceneObject Place(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = parent.AddChild(name);
        obj.Rect.At(new Vector2(0, 1), new Vector2(width, height), new Vector2(x, -y), new Vector2(0, 1));
        return obj;
    }

    public static Button AddButton(SceneObject parent, string name, float x, float y, float width, float height, Action? onClick = null)
    {
        var obj = Place(parent, name, x, y, width, height);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> one step per frame, and releases unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Host.Input.SetPointer(from, true);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            Host.Step();
        }
        if (!release) return;
        Host.Input.SetPointer(to, false);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, true); }
        catch (IOException) { }
    }
}
