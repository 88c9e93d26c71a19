/*
 * Turns a button's usability and its pulse on or off together: SetInteractability restarts or
 * stops one endless scale tween, which OnDestroy also ends.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.GUIItems;

/// <summary>The poster window's share button: while it can be used it pulses gently between 0.9 and 1.1.</summary>
public sealed class PosterButton : Component
{
    private Tween? _tweener;

    public Button? ShareButton { get; set; }
    /// <summary>
    /// Read when a pulse starts, so a change waits for the next SetInteractability(true).
    /// </summary>
    public Vector3 InitialScale { get; set; } = new(0.9f, 0.9f, 1f);
    public Vector3 TargetScale { get; set; } = new(1.1f, 1.1f, 1f);
    public float Duration { get; set; } = 0.75f;
    public Ease EaseMode { get; set; } = Ease.InOutQuad;
    public LoopType LoopType { get; set; } = LoopType.Yoyo;

    public bool IsPulsing => _tweener is { IsActive: true };

    public void SetInteractability(bool interactable)
    {
        if (ShareButton is not { } button) return;
        button.Interactable = interactable;
        var target = button.GameObject;
        // Without this, repeated calls would stack endless tweens on one scale.
        _tweener?.Kill();
        _tweener = null;
        if (interactable)
        {
            target.Rect.LocalScale = InitialScale;
            // By default 0.75 s up and 0.75 s back, 1.5 s per pulse.
            _tweener = target.TweenScale(TargetScale, Duration).SetEase(EaseMode).SetLoops(-1, LoopType).SetAmbient();
        }
        else
        {
            // A pulse stopped midway would otherwise leave an odd size.
            target.Rect.LocalScale = Vector3.One;
        }
    }

    protected override void OnDestroy()
    {
        _tweener?.Kill();
        _tweener = null;
    }
}
