using System.Numerics;
using Lumetta.Engine.Tweening;

namespace Lumetta.Engine.Animation;

/// <summary>
/// One animator state's motion: a pose function of the eased progress 0..1, played by a tween over
/// <see cref="Duration"/> seconds of scaled time. A clip that does not loop ends at the rest pose.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(float duration, bool loop, Ease ease, Action<RectTransform, AnimationPose, float> pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        Duration = duration > 0f ? duration : 0.01f;
        Loop = loop;
        Ease = ease;
        Pose = pose;
    }

    public float Duration { get; }
    public bool Loop { get; }
    public Ease Ease { get; }

    /// <summary>Sets the transform from the rest pose and the eased progress.</summary>
    public Action<RectTransform, AnimationPose, float> Pose { get; }

    /// <summary>Stands still at the rest pose.</summary>
    public static AnimationClip Idle() => new(1f, true, Ease.Linear, static (rect, rest, _) => rest.ApplyTo(rect));

    /// <summary>Hops up by <paramref name="height"/> and lands with a little squash.</summary>
    public static AnimationClip Jump(float height = 60f, float duration = 0.6f) =>
        new(duration, false, Ease.Linear, (rect, rest, t) =>
        {
            var lift = MathF.Sin(MathF.PI * t) * height;
            var squash = t > 0.85f ? MathF.Sin((t - 0.85f) / 0.15f * MathF.PI) * 0.12f : 0f;
            rect.LocalPosition = rest.LocalPosition + new Vector3(0f, lift, 0f);
            rect.LocalScale = rest.LocalScale * new Vector3(1f + squash, 1f - squash, 1f);
            rect.RotationDegrees = rest.RotationDegrees;
        });

    /// <summary>Bounces in place: a quick squash and stretch, <paramref name="bounces"/> times.</summary>
    public static AnimationClip Bounce(float amount = 0.18f, float duration = 0.7f, int bounces = 2) =>
        new(duration, false, Ease.OutQuad, (rect, rest, t) =>
        {
            var wave = MathF.Sin(t * MathF.PI * 2f * bounces) * amount * (1f - t);
            rect.LocalPosition = rest.LocalPosition;
            rect.LocalScale = rest.LocalScale * new Vector3(1f - wave, 1f + wave, 1f);
            rect.RotationDegrees = rest.RotationDegrees;
        });

    /// <summary>Rocks left and right by up to <paramref name="degrees"/>, settling at rest.</summary>
    public static AnimationClip Wiggle(float degrees = 14f, float duration = 0.8f, int swings = 3) =>
        new(duration, false, Ease.Linear, (rect, rest, t) =>
        {
            rect.LocalPosition = rest.LocalPosition;
            rect.LocalScale = rest.LocalScale;
            rect.RotationDegrees = rest.RotationDegrees + MathF.Sin(t * MathF.PI * 2f * swings) * degrees * (1f - t);
        });

    /// <summary>One full turn.</summary>
    public static AnimationClip Spin(float duration = 0.8f, bool clockwise = true) =>
        new(duration, false, Ease.InOutQuad, (rect, rest, t) =>
        {
            rect.LocalPosition = rest.LocalPosition;
            rect.LocalScale = rest.LocalScale;
            rect.RotationDegrees = rest.RotationDegrees + (clockwise ? -360f : 360f) * t;
        });

    /// <summary>Breathes in and out for ever.</summary>
    public static AnimationClip Pulse(float amount = 0.06f, float duration = 1.6f) =>
        new(duration, true, Ease.Linear, (rect, rest, t) =>
        {
            var s = 1f + MathF.Sin(t * MathF.PI * 2f) * amount;
            rect.LocalPosition = rest.LocalPosition;
            rect.LocalScale = rest.LocalScale * new Vector3(s, s, 1f);
            rect.RotationDegrees = rest.RotationDegrees;
        });
}
