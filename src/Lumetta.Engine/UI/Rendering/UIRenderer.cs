using System.Numerics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>
/// Draws the scene's graphics through an <see cref="IRenderer"/>: roots by canvas sorting order, then each
/// tree parents first, applying canvas-group alphas and rect-mask clips. A window host calls <see cref="Draw"/>
/// from its render step; added as a frame system it draws in the pre-render pass instead (headless runs).
/// </summary>
public sealed class UIRenderer : IFrameSystem
{
    private readonly Host _host;
    private SceneObject[] _roots = new SceneObject[16];
    private int[] _orders = new int[16];
    private float _screenHeight;
    private double _time;
    // Set while the walk is still behind a full-screen opaque cover: those graphics can't be seen.
    private SceneObject? _hiddenUntil;

    public UIRenderer(Host host, IRenderer renderer)
    {
        _host = host;
        Renderer = renderer;
    }

    public IRenderer Renderer { get; }

    /// <summary>Graphics drawn in the last frame (those outside the clip or under a full-screen <see cref="OpaqueCover"/> are skipped).</summary>
    public int DrawnGraphics { get; private set; }

    void IFrameSystem.EarlyUpdate() { }

    void IFrameSystem.PreRender() => Draw();

    public void Draw() => Draw(new RectF(0, 0, _host.Screen.Width, _host.Screen.Height));

    /// <summary>Draws the graphics whose rectangles reach into <paramref name="area"/> (screen pixels, top-left origin).</summary>
    public void Draw(in RectF area)
    {
        DrawnGraphics = 0;
        var screen = _host.Screen;
        _screenHeight = screen.Height;
        _time = _host.Time.UnscaledTime;
        var full = new RectF(0, 0, screen.Width, screen.Height);
        _hiddenUntil = OpaqueCover.FindScreenCover(_host);
        var rootSize = _host.RootSize;
        var count = UIGeometry.SortedRoots(_host, ref _roots, ref _orders);
        for (var i = 0; i < count; i++)
        {
            var root = _roots[i];
            _roots[i] = null!;
            Visit(root, rootSize, full, Vector2.One, 1f, area, 0f);
        }
    }

    private void Visit(SceneObject obj, Vector2 parentSize, in RectF parentWorld, Vector2 parentScale, float alpha, in RectF clip, float rotation)
    {
        // A dormant object lies far outside its scroll view's viewport, which clips it: nothing of it shows.
        if (!obj.ActiveInHierarchy || obj.IsDormant) return;
        if (ReferenceEquals(obj, _hiddenUntil)) _hiddenUntil = null;
        var rt = obj.Rect;
        var world = UIGeometry.Place(rt, parentSize, parentWorld, parentScale, out var ownSize, out var scale);

        var components = obj.Components;
        var masks = false;
        var graphics = 0;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Graphic) graphics++;
            else if (c is CanvasGroup group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            else if (c is RectMask) masks = true;
        }
        if (alpha <= 0.001f) return;

        var screenRect = new RectF(world.X, _screenHeight - world.Y - world.Height, world.Width, world.Height);
        rotation -= rt.RotationDegrees;
        if (graphics > 0 && _hiddenUntil is null && (rotation != 0f || UIGeometry.Overlaps(screenRect, clip)))
        {
            var ctx = new DrawContext(screenRect, alpha, clip, MathF.Abs(scale.Y), rotation, _time);
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                g.Draw(Renderer, ctx);
                DrawnGraphics++;
            }
        }

        var children = obj.Children;
        if (children.Count == 0) return;
        if (masks)
        {
            var inner = UIGeometry.Intersect(clip, screenRect);
            if (inner.Width <= 0f || inner.Height <= 0f) return;
            Renderer.PushClip(inner);
            for (var i = 0; i < children.Count; i++) Visit(children[i], ownSize, world, scale, alpha, inner, rotation);
            Renderer.PopClip();
        }
        else
        {
            for (var i = 0; i < children.Count; i++) Visit(children[i], ownSize, world, scale, alpha, clip, rotation);
        }
    }
}
