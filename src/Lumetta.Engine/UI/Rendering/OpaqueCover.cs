using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>
/// Marks an object whose graphic paints its whole rectangle opaque. While such an object covers the whole
/// screen at full opacity, nothing drawn before it can be seen, so <see cref="UIRenderer"/> skips it.
/// </summary>
public sealed class OpaqueCover : Component
{
    private static readonly List<OpaqueCover> Live = [];

    static OpaqueCover()
    {
        StaticState.Register(typeof(OpaqueCover), Live.Clear, nameof(Live));
    }

    /// <summary>The first enabled cover of <paramref name="host"/> that hides the whole screen now, if any.</summary>
    public static SceneObject? FindScreenCover(Host host)
    {
        for (var i = 0; i < Live.Count; i++)
        {
            var cover = Live[i];
            if (cover.Host == host && cover.HidesScreen(host)) return cover.GameObject;
        }
        return null;
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    protected override void OnDestroy() => Live.Remove(this);

    private bool HidesScreen(Host host)
    {
        var obj = GameObject;
        if (!obj.ActiveInHierarchy || GetComponent<Graphic>() is not { Enabled: true, Color.A: >= 0.999f }) return false;
        if (CanvasGroup.EffectiveAlpha(obj) < 0.999f) return false;
        for (var o = obj; o is not null; o = o.Parent)
            if (o.Rect.RotationDegrees != 0f) return false;
        var rect = obj.WorldRect;
        var screen = host.Screen;
        return rect.X <= 0.5f && rect.Y <= 0.5f && rect.X + rect.Width >= screen.Width - 0.5f && rect.Y + rect.Height >= screen.Height - 0.5f;
    }
}
