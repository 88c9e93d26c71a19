using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.GUI;

/// <summary>
/// The busy indicator: a spinner with an optional text, an optional full-screen input blocker and the
/// platform's native activity indicator. Only a change between on and off has any effect.
/// </summary>
public sealed class LoadingController : Component
{
    private bool _isLoading;

    public CanvasGroup? RaycastBlockerCanvasGroup { get; set; }

    public Text? LoadingLabel { get; set; }

    public Image? LoadingSprite { get; set; }

    /// <summary>Degrees per second, clockwise.</summary>
    public float RotatingSpeed { get; set; } = 180f;

    public bool IsLoading => _isLoading;

    public void SetLoadingState(bool state, bool showHandheldLoadIndicator = false, string? loadingText = null, bool blockRaycast = true)
    {
        if (state == _isLoading) return;
        if (RaycastBlockerCanvasGroup is { } blocker)
        {
            blocker.BlocksRaycasts = state && blockRaycast;
            blocker.Alpha = state ? 1f : 0f;
        }
        if (state)
        {
            if (showHandheldLoadIndicator) Host?.ActivityIndicator.Start();
            _isLoading = true;
            if (LoadingLabel is not null && !string.IsNullOrEmpty(loadingText)) LoadingLabel.Content = loadingText;
            GameObject.SetAsLastSibling();
        }
        else
        {
            // Also ends an indicator someone else started, e.g. the splash's.
            Host?.ActivityIndicator.Stop();
            _isLoading = false;
        }
    }

    protected override void Update()
    {
        var spinner = LoadingSprite is { IsDestroyed: false } sprite ? sprite.GameObject : null;
        var label = LoadingLabel is { IsDestroyed: false } text ? text.GameObject : null;
        SetShown(spinner, _isLoading);
        SetShown(label, _isLoading);
        if (!_isLoading) return;
        if (spinner is not null && MathF.Abs(RotatingSpeed) > 1e-5f)
        {
            // Real time, so a paused game still spins; Y is up, so clockwise is negative.
            var degrees = spinner.Rect.RotationDegrees - RotatingSpeed * Time.UnscaledDeltaTime;
            spinner.Rect.RotationDegrees = degrees % 360f;
        }
        if (!GameObject.IsLastSibling) GameObject.SetAsLastSibling();
    }

    private void SetShown(SceneObject? obj, bool shown)
    {
        // The controller's own object is never hidden: it would stop updating.
        if (obj is not null && obj != GameObject) obj.SetActive(shown);
    }
}
