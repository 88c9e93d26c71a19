using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>
/// Lets a root canvas be laid out in reference pixels: its rectangle becomes the screen size divided by the
/// scale factor and its scale the scale factor, blended between width and height matching on a log scale.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 matches the width, 1 the height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor { get; private set; } = 1f;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    /// <summary>Recomputes the scale from the host's screen size and places the object to fill the screen.</summary>
    public void Apply()
    {
        var host = Host;
        if (host is null) return;
        ScaleFactor = ComputeScale(new Vector2(host.Screen.Width, host.Screen.Height), ReferenceResolution, MatchWidthOrHeight);
        var rect = Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalPosition = Vector3.Zero;
        rect.RotationDegrees = 0;
        rect.SizeDelta = new Vector2(host.Screen.Width / ScaleFactor, host.Screen.Height / ScaleFactor);
        rect.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1f);
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        var t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }
}
