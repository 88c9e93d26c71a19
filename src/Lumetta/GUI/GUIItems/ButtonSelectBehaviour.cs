using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// Highlights a button while it holds the game-pad focus; on the player's buttons the focus also counts
/// as an interaction that restarts the controls' idle timer. Enabled only in game-pad mode.
/// </summary>
public sealed class ButtonSelectBehaviour : Component, ISelectHandler
{
    private const float SelectedScale = 1.05f;
    private const float ScaleDuration = 0.25f;

    static ButtonSelectBehaviour()
    {
        StaticState.Register(typeof(ButtonSelectBehaviour), () => EvtVideoPlayerFadeTimeout = null, nameof(EvtVideoPlayerFadeTimeout));
    }

    /// <summary>A player button received the focus.</summary>
    public static event Action? EvtVideoPlayerFadeTimeout;

    /// <summary>Shown while the button has the focus.</summary>
    public SceneObject? VideoSelectedImage { get; set; }

    public bool IsVideoPlayerButton { get; set; }

    protected override void Start()
    {
        Enabled = GameController.Instance is { IsGamepadActive: true };
        VideoSelectedImage?.SetActive(false);
    }

    public void OnSelect()
    {
        if (!Enabled) return;
        GameObject.TweenScale(SelectedScale, ScaleDuration);
        VideoSelectedImage?.SetActive(true);
        if (IsVideoPlayerButton) EvtVideoPlayerFadeTimeout?.Invoke();
    }

    public void OnDeselect()
    {
        if (!Enabled) return;
        GameObject.TweenScale(1f, ScaleDuration);
        VideoSelectedImage?.SetActive(false);
    }
}
