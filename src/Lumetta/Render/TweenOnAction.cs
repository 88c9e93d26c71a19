/*
 * Runs a scale, move or fade tween when called, or when the component is enabled or disabled.
 * ExecuteAction stops the previous run, writes the start value, builds the tweens and registers
 * Finish as their completion. _run numbers the runs: StopRun raises it while killing the listed
 * tweens, so a callback that holds an older number does nothing. Finish raises OnFinish,
 * optionally disables the component and then clears the run.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;

namespace Lumetta.Render;

/// <summary>Scales, moves or fades its target in when the component is enabled or disabled.</summary>
public sealed class TweenOnAction : Component
{
    public enum ActionTypeEnum
    {
        None,
        OnEnable,
        OnDisable,
    }

    public enum TweenTypeEnum
    {
        ScaleFromZeroToCurrent,
        Alpha,
        ScaleUsingParameters,
        PositionUsingParameters,
    }

    private readonly List<Tween> _activeTweenerList = [];
    private int _run;
    /// <summary>
    /// Full size for ScaleFromZeroToCurrent, kept across interrupted runs: a target of scale 1
    /// restarted at 0.4 still grows to 1.
    /// </summary>
    private Vector3 _scaleTarget;

    public ActionTypeEnum ActionType { get; set; } = ActionTypeEnum.OnEnable;
    public float TweenTime { get; set; } = 2f;
    public Ease EaseCurve { get; set; } = Ease.InOutSine;
    public TweenTypeEnum TweenType { get; set; } = TweenTypeEnum.ScaleFromZeroToCurrent;
    public Image? SpriteRenderer { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }
    public Graphic? Graphic { get; set; }
    public float Delay { get; set; }
    public bool DisableOnFinish { get; set; }
    public float InitialAlphaValue { get; set; } = 0.4f;
    public float FinalAlphaValue { get; set; } = 1f;
    public bool LoopAlphaAnimation { get; set; } = true;

    /// <summary>The object that moves; this component's own object unless set.</summary>
    public SceneObject? TargetTransform { get; set; }

    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public UIEvent OnStart { get; set; } = new();
    public UIEvent OnFinish { get; set; } = new();

    /// <summary>
    /// This is the live list, so it empties as soon as a run is stopped or replaced.
    /// </summary>
    public IReadOnlyList<Tween> ActiveTweens => _activeTweenerList;

    public void ExecuteAction()
    {
        var target = TargetTransform ?? GameObject;
        // Must be read before StopRun, which empties the list.
        var wasRunning = _activeTweenerList.Count > 0;
        // A new run replaces the last one, so two runs never pull the same value apart.
        StopRun();
        // With _run at 2, StopRun makes it 3 and this run gets 4, so a late completion holding 2
        // is ignored.
        var run = ++_run;

        if (TweenType == TweenTypeEnum.Alpha)
        {
            Tween? last = null;
            if (SpriteRenderer is { } image) last = StartFade(image.TweenAlpha(FinalAlphaValue, TweenTime), () => image.Color = image.Color with { A = InitialAlphaValue });
            if (CanvasGroup is { } group) last = StartFade(group.TweenAlpha(FinalAlphaValue, TweenTime), () => group.Alpha = InitialAlphaValue);
            if (Graphic is { } graphic) last = StartFade(graphic.TweenAlpha(FinalAlphaValue, TweenTime), () => graphic.Color = graphic.Color with { A = InitialAlphaValue });
            // The fades share one duration and delay, so completion hangs on the last one alone
            // and Finish isn't called once per target. With no target set, nothing plays and
            // OnFinish isn't raised.
            last?.OnComplete(() => Finish(run));
            return;
        }

        Tween tween;
        switch (TweenType)
        {
            case TweenTypeEnum.ScaleFromZeroToCurrent:
                // Re-run while growing: aim at the size the last run aimed at, not the half-grown one.
                if (!wasRunning) _scaleTarget = target.Rect.LocalScale;
                target.Rect.LocalScale = Vector3.Zero;
                tween = target.TweenScale(_scaleTarget, TweenTime).SetDelay(Delay);
                break;
            case TweenTypeEnum.ScaleUsingParameters:
                target.Rect.LocalScale = From;
                tween = target.TweenScale(To, TweenTime);
                break;
            default:
                target.Rect.LocalPosition = From;
                tween = target.TweenLocalPosition(To, TweenTime);
                break;
        }
        // Captured by the update callback, so OnStart is raised on the first update of this run
        // and not again.
        var started = false;
        tween.SetEase(EaseCurve)
            .OnUpdate(() =>
            {
                if (started) return;
                started = true;
                OnStart.Invoke();
            })
            .OnComplete(() => Finish(run));
        _activeTweenerList.Add(tween);
    }

    protected override void OnEnable()
    {
        if (ActionType == ActionTypeEnum.OnEnable) ExecuteAction();
    }

    protected override void OnDisable()
    {
        if (ActionType == ActionTypeEnum.OnDisable) ExecuteAction();
    }

    protected override void OnDestroy() => StopRun();

    private Tween StartFade(Tween fade, Action setInitial)
    {
        // Written at once, so the target already shows its starting alpha while Delay runs.
        setInitial();
        fade.SetDelay(Delay);
        if (LoopAlphaAnimation) fade.SetLoops(-1, LoopType.Yoyo).SetAmbient();
        _activeTweenerList.Add(fade);
        return fade;
    }

    private void Finish(int run)
    {
        if (run != _run) return;
        OnFinish.Invoke();
        if (DisableOnFinish) Enabled = false;
        // An OnFinish listener, or OnDisable following the line above, may have called
        // ExecuteAction. The numbers then differ, and the new run's tweens must survive.
        if (run == _run) StopRun();
    }

    private void StopRun()
    {
        // Raised before the kills, so any completion they might set off would already count as
        // outdated.
        _run++;
        for (var i = 0; i < _activeTweenerList.Count; i++) _activeTweenerList[i].Kill();
        _activeTweenerList.Clear();
    }
}
