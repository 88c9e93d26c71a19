using System.Numerics;
using Lumetta.Engine;

namespace Lumetta.Render;

/// <summary>
/// Turns and drifts an object in fixed steps of 1/<see cref="FramesPerSeconds"/> s of scaled time, like a
/// hand-drawn loop, whatever the real frame rate.
/// </summary>
public sealed class AnimateTransform : Component
{
    private double _lastAnimationFrame = -1;
    private float _yRotation;
    private float _restScaleX = 1f;

    public int FramesPerSeconds { get; set; } = 24;
    public bool AnimateRotation { get; set; }
    public bool AnimateYRotation { get; set; }
    public bool AnimatePosition { get; set; }

    /// <summary>Degrees per second about the screen's normal, counter-clockwise.</summary>
    public float RotationPerSecond { get; set; }

    /// <summary>Degrees per second about the vertical axis, seen as the object flipping horizontally.</summary>
    public float YRotationPerSecond { get; set; }

    public float XPositionPerSecond { get; set; }
    public float YPositionPerSecond { get; set; }

    public int StepCount { get; private set; }

    protected override void OnEnable() => _restScaleX = Rect.LocalScale.X;

    protected override void LateUpdate()
    {
        if (Host?.IsResting == true) return;
        var step = 1f / Math.Max(1, FramesPerSeconds);
        var now = Time.ScaledTime;
        if (now <= _lastAnimationFrame + step) return;
        _lastAnimationFrame = now;
        StepCount++;

        var rect = Rect;
        if (AnimateYRotation)
        {
            _yRotation = (_yRotation + YRotationPerSecond * step) % 360f;
            rect.LocalScale = rect.LocalScale with { X = _restScaleX * MathF.Cos(_yRotation * MathF.PI / 180f) };
        }
        if (AnimateRotation) rect.RotationDegrees = (rect.RotationDegrees + RotationPerSecond * step) % 360f;
        if (AnimatePosition)
        {
            // Local space: the move turns with the object.
            var angle = rect.RotationDegrees * MathF.PI / 180f;
            var move = new Vector2(XPositionPerSecond * step, YPositionPerSecond * step);
            var (sin, cos) = MathF.SinCos(angle);
            rect.LocalPosition += new Vector3(move.X * cos - move.Y * sin, move.X * sin + move.Y * cos, 0f);
        }
    }
}
