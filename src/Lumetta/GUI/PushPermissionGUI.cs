/*
 * Puts a yes or no question and reports the reply through a callback. InitDialogTasks fills in the
 * translated texts and starts the opening animation; both buttons and the back key then lead to
 * Answer, which lets only the first reply through and closes the window.
 */
using System.Collections;
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI;

/// <summary>
/// Asks whether the program may tell about new videos. The answer goes to <see cref="Answered"/> once; the
/// back key counts as "not now".
/// </summary>
public sealed class PushPermissionGUI : ModalGUIController
{
    public const string I18Title = "PushPermission_Title";
    public const string I18Content = "PushPermission_Content";
    public const string I18ButtonYes = "PushPermission_Yes";
    public const string I18ButtonNo = "PushPermission_No";
    public const float OpeningScale = 0.02f;
    public const float OpeningDuration = 0.5f;

    private bool _answered;

    public Text? TitleText { get; set; }
    public Text? ContentText { get; set; }
    public Text? ButtonYesText { get; set; }
    public Text? ButtonNoText { get; set; }

    /// <summary>The part of the window that springs open.</summary>
    public SceneObject? TransformToTweenTransition { get; set; }

    /// <summary>Receives the answer: true to allow notifications.</summary>
    public Action<bool>? Answered { get; set; }

    public void onButtonClick_Allow() => Answer(true);

    public void onButtonClick_Deny() => Answer(false);

    public override void HandleEscapeInput()
    {
        if (Inputs.BackReleased) Answer(false);
    }

    private void Answer(bool allow)
    {
        // The flag is set before the callback runs, so a second click, or a back key released
        // after a click, neither reports again nor closes twice. The callback is finished before
        // closing starts.
        if (_answered) return;
        _answered = true;
        Answered?.Invoke(allow);
        ResolveModalWindow();
    }

    protected override void InitDialogTasks()
    {
        // Makes the same window usable for another question; Answered is left as the caller set
        // it.
        _answered = false;
        if (TitleText is not null) TitleText.Content = Translations.Translate(I18Title);
        if (ContentText is not null) ContentText.Content = Translations.Translate(I18Content);
        if (ButtonYesText is not null) ButtonYesText.Content = Translations.Translate(I18ButtonYes);
        if (ButtonNoText is not null) ButtonNoText.Content = Translations.Translate(I18ButtonNo);
        if (TransformToTweenTransition is { } spring)
        {
            // Starts at a fiftieth of full size; the elastic ease overshoots 1 before settling
            // there.
            spring.Rect.LocalScale = new Vector3(OpeningScale);
            spring.TweenScale(1f, OpeningDuration).SetEase(Ease.OutElastic, 0.2f, 0.3f).SetUpdate(true);
        }
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        // Ends at once: closing has no animation to wait for.
        yield break;
    }
}
