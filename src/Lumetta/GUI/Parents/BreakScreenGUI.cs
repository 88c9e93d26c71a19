using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The calm full-screen "time for a break" screen shown once today's viewing time is used up. It fades in with
/// a soft chime and stays until the limit no longer holds; the back key does nothing, and the small grown-ups'
/// button leads through the gate to the parents' section.
/// </summary>
public sealed class BreakScreenGUI : ModalGUIController
{
    public const string ChimeSound = "Break_Chime";
    public const float FadeInSeconds = 1f;

    private Tween? _fade;

    /// <summary>The whole screen's group, faded in when the screen opens.</summary>
    public CanvasGroup? ScreenGroup { get; set; }

    /// <summary>The grown-ups' button: the gate, then the parents' section.</summary>
    public void onButtonClick_Parents() => ParentsSectionGUI.OpenBehindGate();

    /// <summary>Closes the screen; the viewing time allows videos again.</summary>
    public void Close() => ResolveModalWindow();

    public override void HandleEscapeInput()
    {
    }

    protected override void InitDialogTasks()
    {
        Host?.Audio.PlaySound(ChimeSound);
        if (ScreenGroup is not { } group) return;
        group.Alpha = 0f;
        _fade = group.TweenAlpha(1f, FadeInSeconds).SetEase(Ease.InOutSine).SetUpdate(true);
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        _fade?.Kill();
        yield break;
    }

    protected override void OnDestroy()
    {
        _fade?.Kill();
        base.OnDestroy();
    }
}
