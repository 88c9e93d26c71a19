/*
 * Times the steady cost of a headless frame over a scrolling grid of images, buttons, texts and
 * icons. The scene is built detached, added to the host as one root and run for some uncounted
 * frames; then a fixed number of steps is timed with nothing changing from outside. Time and
 * allocations are divided by the frame count, so one-off work would show up as a small average.
 */
using System.Diagnostics;
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;

namespace Lumetta.Bench;

/// <summary>One frame of the headless host with 1,000 widgets in a scrolling grid: time and allocations.</summary>
public static class FrameBenchmark
{
    public static void Run(int widgets = 1000, int frames = 2000)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        using var host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = dataDir, ScreenWidth = 1920, ScreenHeight = 1080 });
        host.AddSystem(new EventSystem(host));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new CanvasScaler());
        var scroll = canvas.AddChild("Scroll");
        scroll.Rect.Stretch();
        var content = scroll.AddChild("Content");
        // Both anchors and the pivot sit at y = 1, so the content hangs from that edge and spans
        // the full width; the height set by the layout group then leaves that edge in place.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.AddComponent(new GridLayoutGroup { CellSize = new Vector2(340, 240), Spacing = new Vector2(24, 24), ConstraintCount = 5, ResizeContentHeight = true });
        scroll.AddComponent(new RectMask());
        scroll.AddComponent(new ScrollRect { Content = content });
        // Every item carries four widgets: image, button, label text and badge icon. The default
        // 1000 therefore makes 250 items, and a count that is not a multiple of four rounds down.
        var perItem = 4;
        for (var i = 0; i < widgets / perItem; i++)
        {
            var item = content.AddChild($"Item{i}");
            item.AddComponent(new Image { Color = Color.White, CornerRadius = 24 });
            item.AddComponent<Button>();
            var label = item.AddChild("Label");
            label.Rect.Stretch();
            label.AddComponent(new Text { Content = $"Video {i}", FontSize = 30 });
            var badge = item.AddChild("Badge");
            badge.AddComponent(new VectorIcon { Kind = IconKind.Star });
        }
        host.AddRoot(canvas);
        // Lets first layout and JIT compilation settle, so the measured frames show the steady
        // state.
        host.StepFrames(60);

        var watch = Stopwatch.StartNew();
        // Covers this thread only, which is the one calling Step.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) host.Step();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        watch.Stop();
        Console.WriteLine($"frame: {host.ComponentCount} components ({widgets} widgets): {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame, {(double)allocated / frames:F1} bytes allocated per frame over {frames} frames (headless, no drawing)");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
