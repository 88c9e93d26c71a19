using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI.Utils;

namespace Lumetta.Infra;

/// <summary>Helpers shared by the screens. Main thread only.</summary>
public static class VarkhausExtensions
{
    private const float CanvasGroupFadeDuration = 0.5f;

    private static readonly Dictionary<CanvasGroup, Tween> _activeCanvasGroupTweenersByCanvasId = new(ReferenceEqualityComparer.Instance);
    private static readonly List<SceneObject> _auxTransformList = [];
    private static readonly UIEvent<bool> _emptyToggleEvent = new();
    private static readonly UIEvent<float> _emptySliderEvent = new();
    internal static readonly Comparison<SceneObject> CompareByName =
        static (a, b) => string.Compare(a.Name, b.Name, StringComparison.InvariantCultureIgnoreCase);

    static VarkhausExtensions()
    {
        // The host kills its tweens without completing them, so their registry entries go with it.
        StaticState.Register(typeof(VarkhausExtensions), _activeCanvasGroupTweenersByCanvasId.Clear, nameof(_activeCanvasGroupTweenersByCanvasId));
    }

    /// <summary>
    /// Switches the group's input to <paramref name="state"/> and fades its opacity to 1 or 0 over half a
    /// second of unscaled time, from wherever a fade still running left it. Turning a group off never
    /// deactivates its object. <paramref name="lerpAlpha"/> is accepted for callers and not used.
    /// </summary>
    public static void SetCanvasGroupState(this CanvasGroup canvasGroup, bool state, bool lerpAlpha = true)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        _ = lerpAlpha;
        canvasGroup.BlocksRaycasts = state;
        canvasGroup.Interactable = state;
        if (state && !canvasGroup.GameObject.ActiveSelf) canvasGroup.GameObject.SetActive(true);

        if (_activeCanvasGroupTweenersByCanvasId.Remove(canvasGroup, out var running)) running.Kill();

        var targetAlpha = state ? 1f : 0f;
        var tweens = (canvasGroup.Host ?? Host.Current)?.Tweens;
        if (tweens is null)
        {
            // Without a frame loop nothing would advance the fade.
            canvasGroup.Alpha = targetAlpha;
            return;
        }

        Tween? tween = null;
        tween = tweens.To(() => canvasGroup.Alpha, alpha => canvasGroup.Alpha = alpha, targetAlpha, CanvasGroupFadeDuration)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                if (_activeCanvasGroupTweenersByCanvasId.TryGetValue(canvasGroup, out var registered) && registered == tween)
                    _activeCanvasGroupTweenersByCanvasId.Remove(canvasGroup);
            });
        _activeCanvasGroupTweenersByCanvasId[canvasGroup] = tween;
    }

    /// <summary>
    /// Sets the toggle without calling its value-changed listeners. Listeners on the toggle's object
    /// (its graphics group) hear of the new value first. An equal value changes nothing.
    /// </summary>
    public static void SetValueNoEventTrigger(this Toggle toggle, bool toggleValue)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle.IsOn == toggleValue) return;

        var components = toggle.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IToggleStateListener listener && !components[i].IsDestroyed)
                listener.onToggleState_ValueChanged(toggleValue);

        var listeners = toggle.OnValueChanged;
        toggle.OnValueChanged = _emptyToggleEvent;
        try
        {
            toggle.IsOn = toggleValue;
        }
        finally
        {
            toggle.OnValueChanged = listeners;
        }
    }

    /// <summary>Sets the slider without calling its value-changed listeners.</summary>
    public static void SetValueNoEventTrigger(this Slider slider, float sliderValue)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var listeners = slider.OnValueChanged;
        slider.OnValueChanged = _emptySliderEvent;
        try
        {
            slider.Value = sliderValue;
        }
        finally
        {
            slider.OnValueChanged = listeners;
        }
    }

    /// <summary>A sprite of the whole texture, pivot in the centre.</summary>
    public static Sprite ToSprite(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Reorders the object's children by name, culture-invariantly and ignoring case.</summary>
    public static void SortChildrenAlphabetically(this SceneObject parentTransform)
    {
        ArgumentNullException.ThrowIfNull(parentTransform);
        // The home grid sorts its children (up to a thousand) in every frame that adds some, mostly already in order:
        // those need no sort, and after one only the children from the first one out of place are moved.
        var children = parentTransform.Children;
        var inOrder = true;
        for (var i = 1; i < children.Count && inOrder; i++) inOrder = CompareByName(children[i - 1], children[i]) <= 0;
        if (inOrder) return;
        _auxTransformList.Clear();
        _auxTransformList.AddRange(children);
        _auxTransformList.Sort(CompareByName);
        var first = 0;
        while (first < _auxTransformList.Count && ReferenceEquals(_auxTransformList[first], children[first])) first++;
        for (var i = first; i < _auxTransformList.Count; i++) _auxTransformList[i].SetAsLastSibling();
        _auxTransformList.Clear();
    }

    /// <summary>The SHA-1 digest of the string's UTF-8 bytes as 40 lower-case hexadecimal digits.</summary>
    public static string EncryptToSHA1(this string strToEncrypt)
    {
        ArgumentNullException.ThrowIfNull(strToEncrypt);
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));
    }
}
