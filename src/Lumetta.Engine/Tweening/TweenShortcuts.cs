/*
 * Wraps properties of scene objects, graphics and canvas groups in getter and setter closures and
 * queues them on the current host's engine. The getter supplies the start value only once the
 * tween starts, after its delay, and the setter then writes each advanced frame. During engine
 * updates the link is checked before either closure runs, so a target that no longer exists is not
 * touched.
 */
using System.Numerics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tweening;

/// <summary>Tweens of common targets on the current host; each dies with its target object.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Looked up on every call, so a tween joins whichever host is current then.
    /// </summary>
    private static TweenEngine Engine => Host.Current?.Tweens ?? throw new InvalidOperationException("No host is running.");

    /// <summary>
    /// The setter rereads the position, so X and Z changes made elsewhere during the tween survive.
    /// </summary>
    public static Tween TweenLocalY(this SceneObject obj, float y, float duration) =>
        Engine.To(() => obj.Rect.LocalPosition.Y, v => obj.Rect.LocalPosition = obj.Rect.LocalPosition with { Y = v }, y, duration)
            .SetLink(() => obj.Exists);

    public static Tween TweenLocalPosition(this SceneObject obj, Vector3 position, float duration) =>
        Engine.To(() => obj.Rect.LocalPosition, v => obj.Rect.LocalPosition = v, position, duration).SetLink(() => obj.Exists);

    public static Tween TweenScale(this SceneObject obj, Vector3 scale, float duration) =>
        Engine.To(() => obj.Rect.LocalScale, v => obj.Rect.LocalScale = v, scale, duration).SetLink(() => obj.Exists);

    public static Tween TweenScale(this SceneObject obj, float scale, float duration) => obj.TweenScale(new Vector3(scale, scale, scale), duration);

    public static Tween TweenRotation(this SceneObject obj, float degrees, float duration) =>
        Engine.To(() => obj.Rect.RotationDegrees, v => obj.Rect.RotationDegrees = v, degrees, duration).SetLink(() => obj.Exists);

    public static Tween TweenColor(this Graphic graphic, Color color, float duration) =>
        Engine.To(() => graphic.Color, v => graphic.Color = v, color, duration).SetLink(() => graphic.Exists);

    public static Tween TweenAlpha(this Graphic graphic, float alpha, float duration) =>
        Engine.To(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, alpha, duration).SetLink(() => graphic.Exists);

    /// <summary>
    /// The group clamps alpha to 0..1, so an overshooting ease cannot push it outside.
    /// </summary>
    public static Tween TweenAlpha(this CanvasGroup group, float alpha, float duration) =>
        Engine.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetLink(() => group.Exists);
}
