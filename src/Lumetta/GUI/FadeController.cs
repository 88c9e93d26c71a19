using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.GUI;

/// <summary>
/// A full-screen overlay that fades the screen out to a cover and back in over <see cref="TimeToFade"/>
/// seconds of real time, then runs a callback once.
/// </summary>
public sealed class FadeController : BaseGUIController
{
    private bool _isFading = true;
    private float _targetAlpha;
    private float _baseAlpha = 1f;
    private float _targetCurrentLerpTime;
    private Action? _callback;

    /// <summary>The overlay; configure it before the object becomes active.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    public bool IsFading => _isFading;

    public float TimeToFade { get; set; } = 1f;

    /// <summary>Lets input through and fades the overlay from 1 to 0. Without a callback an earlier one is kept.</summary>
    public void FadeIn(Action? callback = null)
    {
        if (CanvasGroup is not null) CanvasGroup.BlocksRaycasts = false;
        StartFade(1f, 0f, callback);
    }

    /// <summary>Fades the overlay from 0 to 1, on top of everything and blocking input, or behind the panels.</summary>
    public void FadeOut(FadeType fadeType, Action? callback = null)
    {
        if (fadeType == FadeType.All)
        {
            if (CanvasGroup is not null) CanvasGroup.BlocksRaycasts = true;
            SendToFront();
        }
        else
        {
            SendToBack();
        }
        StartFade(0f, 1f, callback);
    }

    protected override void Awake()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 0f;
    }

    protected override void Start() => SendToFront();

    protected override void Update()
    {
        var group = CanvasGroup;
        if (group is null) return;
        if (!Approximately(group.Alpha, _targetAlpha))
        {
            _targetCurrentLerpTime += Time.UnscaledDeltaTime;
            var t = TimeToFade > 0f ? Math.Clamp(_targetCurrentLerpTime / TimeToFade, 0f, 1f) : 1f;
            group.Alpha = _baseAlpha + (_targetAlpha - _baseAlpha) * t;
        }
        else if (_isFading)
        {
            _isFading = false;
            var callback = _callback;
            _callback = null;
            callback?.Invoke();
        }
    }

    private void StartFade(float from, float to, Action? callback)
    {
        _baseAlpha = from;
        _targetAlpha = to;
        _targetCurrentLerpTime = 0f;
        _isFading = true;
        if (callback is not null) _callback = callback;
    }

    private static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-5f;
}
