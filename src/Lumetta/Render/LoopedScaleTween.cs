/*
 * Enabling the component sets the object to the initial scale and starts a looping tween towards
 * the target scale; disabling it kills that tween. The settings are read only on enabling, so
 * later changes wait for the next enable.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Tweening;

namespace Lumetta.Render;

/// <summary>Pulses the object's size between two scales for as long as it is enabled.</summary>
public sealed class LoopedScaleTween : Component
{
    private Vector3 _initialScale = new(0.8f, 0.8f, 1f);
    private Vector3 _targetScale = new(1.2f, 1.2f, 1f);
    private float _duration = 1f;
    private Ease _easeMode = Ease.InOutQuad;
    private LoopType _loopType = LoopType.Yoyo;
    private Tween? _tweener;

    public Vector3 InitialScale
    {
        get => _initialScale;
        set => _initialScale = value;
    }

    public Vector3 TargetScale
    {
        get => _targetScale;
        set => _targetScale = value;
    }

    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    public Ease EaseMode
    {
        get => _easeMode;
        set => _easeMode = value;
    }

    public LoopType LoopType
    {
        get => _loopType;
        set => _loopType = value;
    }

    public Tween? Tweener => _tweener;

    protected override void OnEnable()
    {
        Rect.LocalScale = _initialScale;
        // A loop count of -1 sets no end, so the tween is kept for OnDisable to kill.
        _tweener = GameObject.TweenScale(_targetScale, _duration).SetEase(_easeMode).SetLoops(-1, _loopType).SetAmbient();
    }

    protected override void OnDisable()
    {
        _tweener?.Kill();
        _tweener = null;
        // The scale from before enabling is not stored, so the object ends at 1 whatever it had.
        Rect.LocalScale = Vector3.One;
    }
}
