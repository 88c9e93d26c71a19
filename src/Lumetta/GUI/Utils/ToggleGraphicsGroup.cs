using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.Utils;

/// <summary>Fades a set of check-mark graphics in while its toggle is on and out while it is off.</summary>
public sealed class ToggleGraphicsGroup : Component, IToggleStateListener
{
    private readonly List<Tween> _fades = [];
    private Toggle? _toggle;
    private bool _setValueOnAwake;
    private bool _valueToSetOnAwake;

    public Toggle? Toggle
    {
        get => _toggle;
        set => _toggle = value;
    }

    public float FadeDuration { get; set; } = 0.3f;

    /// <summary>Shown while the toggle is on.</summary>
    public List<Graphic> TargetGraphicCheckmarks { get; set; } = [];

    public bool SetValueOnAwake
    {
        get => _setValueOnAwake;
        set => _setValueOnAwake = value;
    }

    public bool ValueToSetOnAwake
    {
        get => _valueToSetOnAwake;
        set => _valueToSetOnAwake = value;
    }

    /// <summary>Bound to the toggle; also told by silent sets.</summary>
    public void onToggleState_ValueChanged(bool updatedValue) => UpdateToggleState(updatedValue, tweenAlpha: true);

    public void UpdateToggleState(bool toggleValue, bool tweenAlpha)
    {
        for (var i = 0; i < _fades.Count; i++) _fades[i].Kill();
        _fades.Clear();

        var target = toggleValue ? 1f : 0f;
        var tweens = Host?.Tweens;
        foreach (var graphic in TargetGraphicCheckmarks)
        {
            if (graphic is null || !graphic.Exists) continue;
            // The graphic has one opacity, so the cross-fade and the colour fade are one unscaled tween.
            if (tweenAlpha && tweens is not null && FadeDuration > 0f)
                _fades.Add(graphic.TweenAlpha(target, FadeDuration).SetUpdate(true).SetEase(Ease.Linear));
            else
                graphic.Color = graphic.Color with { A = target };
        }
    }

    protected override void Awake()
    {
        _toggle ??= GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(onToggleState_ValueChanged);
        if (_setValueOnAwake) UpdateToggleState(_valueToSetOnAwake, tweenAlpha: true);
    }

    protected override void Start()
    {
        if (_toggle is not null) UpdateToggleState(_toggle.IsOn, tweenAlpha: false);
    }

    protected override void OnDestroy()
    {
        _toggle?.OnValueChanged.RemoveListener(onToggleState_ValueChanged);
        for (var i = 0; i < _fades.Count; i++) _fades[i].Kill();
        _fades.Clear();
    }
}
