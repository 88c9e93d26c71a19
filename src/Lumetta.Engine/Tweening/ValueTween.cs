namespace Lumetta.Engine.Tweening;

/// <summary>A tween over any value type; the interpolation function is shared per type, so a frame allocates nothing.</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private readonly Func<T, T, float, T> _interpolate;
    private T _start;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _interpolate = interpolate;
    }

    private protected override void CaptureStartValue() => _start = _getter();

    private protected override void ApplyEased(float easedProgress) => _setter(_interpolate(_start, _end, easedProgress));
}
