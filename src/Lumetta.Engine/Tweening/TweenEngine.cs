using System.Numerics;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.Tweening;

/// <summary>Runs every live tween; the host calls <see cref="Update"/> once per frame.</summary>
public sealed class TweenEngine
{
    private static readonly Func<float, float, float, float> InterpolateFloat = static (a, b, t) => t == 1f ? b : a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> InterpolateVector2 = static (a, b, t) => t == 1f ? b : a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> InterpolateVector3 = static (a, b, t) => t == 1f ? b : a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> InterpolateColor = static (a, b, t) => t == 1f ? b : Color.Lerp(a, b, t);

    private readonly List<Tween> _live = new(64);
    // New tweens wait here so that one created inside a callback first runs on the next Update.
    private readonly List<Tween> _pending = new(16);
    private bool _updating;

    /// <summary>Tweens that are still active, including those created since the last Update.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _live.Count; i++)
                if (_live[i].IsActive) count++;
            for (var i = 0; i < _pending.Count; i++)
                if (_pending[i].IsActive) count++;
            return count;
        }
    }

    /// <summary>Whether some tween moves on the next update (ambient ones hold still while <paramref name="resting"/>).</summary>
    public bool HasMoving(bool resting)
    {
        if (_pending.Count > 0) return true;
        for (var i = 0; i < _live.Count; i++)
            if (_live[i].IsActive && !(resting && _live[i].IsAmbient)) return true;
        return false;
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTween<float>(getter, setter, endValue, duration, InterpolateFloat));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, endValue, duration, InterpolateVector2));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, endValue, duration, InterpolateVector3));

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTween<Color>(getter, setter, endValue, duration, InterpolateColor));

    /// <summary>
    /// Advances every tween; <paramref name="unscaledDeltaTime"/> drives tweens set to ignore the time scale.
    /// While <paramref name="resting"/>, ambient tweens hold still.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime, bool resting = false)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            for (var i = 0; i < _pending.Count; i++)
                if (_pending[i].IsActive) _live.Add(_pending[i]);
            _pending.Clear();

            var kept = 0;
            for (var i = 0; i < _live.Count; i++)
            {
                var tween = _live[i];
                if (tween.IsActive && !(resting && tween.IsAmbient))
                {
                    try
                    {
                        tween.Advance(deltaTime, unscaledDeltaTime);
                    }
                    catch (Exception exception)
                    {
                        tween.MarkFailed();
                        Log.Error($"A tween{(tween.Id is null ? "" : $" ({tween.Id})")} failed and was killed: {exception.Message}", exception);
                    }
                }
                if (tween.IsActive) _live[kept++] = tween;
            }
            if (kept < _live.Count) _live.RemoveRange(kept, _live.Count - kept);
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>Kills, without completing, every tween whose id equals <paramref name="id"/>; returns how many.</summary>
    public int KillById(object id)
    {
        var killed = KillMatching(_live, id) + KillMatching(_pending, id);
        return killed;
    }

    /// <summary>Kills every tween (host shutdown).</summary>
    public void KillAll()
    {
        for (var i = 0; i < _live.Count; i++) _live[i].Kill();
        for (var i = 0; i < _pending.Count; i++) _pending[i].Kill();
        _pending.Clear();
        if (!_updating) _live.Clear();
    }

    private Tween Add(Tween tween)
    {
        _pending.Add(tween);
        return tween;
    }

    private static int KillMatching(List<Tween> tweens, object id)
    {
        var killed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive && Equals(tween.Id, id))
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }
}
