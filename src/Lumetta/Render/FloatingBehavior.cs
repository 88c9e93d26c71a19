using Lumetta.Engine;

namespace Lumetta.Render;

/// <summary>Bobs an object gently to and fro along x, y or both.</summary>
public sealed class FloatingBehavior : Component
{
    /// <summary>The step the motion advances by each frame: the host's fixed physics step, 1/50 s.</summary>
    public const float FixedTimeStep = 0.02f;

    public enum FloatBehaviour
    {
        Horizontal,
        Vertical,
        Both,
    }

    private float _step;
    private bool _canFloat;
    private System.Numerics.Vector3 _initialPosition;

    public bool StartFloating { get; set; } = true;
    public float velocity { get; set; } = 5f;
    public float FloatingHeight { get; set; } = 0.5f;
    public bool RandomizeVelocity { get; set; }
    public bool ResetPositionOnStopFloat { get; set; }

    /// <summary>The object that moves; this component's own object unless set.</summary>
    public SceneObject? OwnTransform { get; set; }

    public FloatBehaviour FloatType { get; set; } = FloatBehaviour.Horizontal;

    public bool IsFloating => _canFloat;

    public void PlayFloat()
    {
        _step = 0f;
        _canFloat = true;
    }

    /// <summary>Stops the motion; with <see cref="ResetPositionOnStopFloat"/> the object goes back where it started.</summary>
    public void StopFloat()
    {
        _canFloat = false;
        if (ResetPositionOnStopFloat) ResetPositionOnStop();
    }

    public void ResetPositionOnStop() => Rect.LocalPosition = _initialPosition;

    protected override void OnEnable()
    {
        _initialPosition = Rect.LocalPosition;
        if (RandomizeVelocity) velocity = Random.Shared.Next(2, 7);
        if (StartFloating) PlayFloat();
    }

    protected override void Update()
    {
        if (!_canFloat || Host?.IsResting == true) return;
        _step += velocity * FixedTimeStep;
        var offset = FloatingHeight * FixedTimeStep * MathF.Cos(_step);
        var rect = (OwnTransform ?? GameObject).Rect;
        var p = rect.LocalPosition;
        if (FloatType != FloatBehaviour.Vertical) p.X += offset;
        if (FloatType != FloatBehaviour.Horizontal) p.Y += offset;
        rect.LocalPosition = p;
    }
}
