using System.Numerics;

namespace Lumetta.Engine.Animation;

/// <summary>The rest pose of an animated object: clips move it relative to this, so nothing drifts.</summary>
public readonly record struct AnimationPose(Vector3 LocalPosition, Vector3 LocalScale, float RotationDegrees)
{
    public static AnimationPose Of(RectTransform rect) => new(rect.LocalPosition, rect.LocalScale, rect.RotationDegrees);

    public void ApplyTo(RectTransform rect)
    {
        rect.LocalPosition = LocalPosition;
        rect.LocalScale = LocalScale;
        rect.RotationDegrees = RotationDegrees;
    }
}
