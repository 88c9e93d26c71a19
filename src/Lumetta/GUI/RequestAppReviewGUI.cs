using System.Collections;
using System.Numerics;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI;

/// <summary>
/// Asks in two steps whether the user likes the application and then whether to rate it in the store.
/// Either "no" stores a negative answer; "yes" on the second page, once a grown-up has passed the gate, stores
/// yes and opens the store page.
/// The back key does nothing here.
/// </summary>
public sealed class RequestAppReviewGUI : ModalGUIController
{
    public const string I18Page1Title = "AppReview_Title1";
    public const string I18Page1Content = "AppReview_Content1";
    public const string I18ButtonYes1 = "AppReview_Yes1";
    public const string I18ButtonNo1 = "AppReview_No1";
    public const string I18Page2Title = "AppReview_Title2";
    public const string I18Page2Content = "AppReview_Content2";
    public const string I18ButtonYes2 = "AppReview_Yes2";
    public const string I18ButtonNo2 = "AppReview_No2";
    public const string CloseAudio = "Error_Pelune";
    public const float OpeningScale = 0.02f;
    public const float OpeningDuration = 0.5f;

    private int _currentPage;
    private Text? _titleText;
    private Text? _contentText;
    private Text? _buttonYesText;
    private Text? _buttonNoText;
    private SceneObject? _transformToTweenTransition;

    public Text? TitleText { get => _titleText; set => _titleText = value; }
    public Text? ContentText { get => _contentText; set => _contentText = value; }
    public Text? ButtonYesText { get => _buttonYesText; set => _buttonYesText = value; }
    public Text? ButtonNoText { get => _buttonNoText; set => _buttonNoText = value; }

    /// <summary>The part of the window that springs open.</summary>
    public SceneObject? TransformToTweenTransition { get => _transformToTweenTransition; set => _transformToTweenTransition = value; }

    /// <summary>Audio item played when the window opens; none when empty.</summary>
    public string OpeningSound { get; set; } = string.Empty;

    /// <summary>0 on the first page, 1 on the second, 2 once answered.</summary>
    public int CurrentPage => _currentPage;

    /// <summary>The "yes" button.</summary>
    public void onButtonClick_Next()
    {
        switch (_currentPage)
        {
            case 0:
                SetTexts(I18Page2Title, I18Page2Content, I18ButtonYes2, I18ButtonNo2);
                _currentPage = 1;
                break;
            case 1:
                _currentPage = 2;
                AnalyticsController.Instance?.TrackDesignEvent("AppReview_Ok");
                // The store page is outside the program: a grown-up confirms; leaving the gate counts as "not now".
                ParentalGate.Run(() => GameController.ReviewApp(true), () => GameController.ReviewApp(false));
                ResolveModalWindow();
                break;
        }
    }

    /// <summary>The "no" button.</summary>
    public void onButtonClick_Close()
    {
        switch (_currentPage)
        {
            case 0:
                CloseScreen("AppReviewClosed_Boring");
                break;
            case 1:
                CloseScreen("AppReviewClosed_Cool");
                break;
        }
    }

    /// <summary>Records <paramref name="analyticsEventName"/>, stores a negative answer and closes; the tag is not used.</summary>
    public void CloseScreen(string analyticsEventName, string? analyticsTag = null)
    {
        if (_currentPage > 1) return;
        _currentPage = 2;
        AnalyticsController.Instance?.TrackDesignEvent(analyticsEventName);
        GameController.ReviewApp(false);
        Host?.Audio.PlaySound(CloseAudio);
        ResolveModalWindow();
    }

    public override void HandleEscapeInput()
    {
    }

    protected override void InitDialogTasks()
    {
        _currentPage = 0;
        SetTexts(I18Page1Title, I18Page1Content, I18ButtonYes1, I18ButtonNo1);
        if (_transformToTweenTransition is { } spring)
        {
            spring.Rect.LocalScale = new Vector3(OpeningScale);
            spring.TweenScale(1f, OpeningDuration).SetEase(Ease.OutElastic, 0.2f, 0.3f).SetUpdate(true);
        }
        if (!string.IsNullOrEmpty(OpeningSound)) Host?.Audio.PlaySound(OpeningSound);
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        yield break;
    }

    private void SetTexts(string title, string content, string yes, string no)
    {
        if (_titleText is not null) _titleText.Content = Translations.Translate(title);
        if (_contentText is not null) _contentText.Content = Translations.Translate(content);
        if (_buttonYesText is not null) _buttonYesText.Content = Translations.Translate(yes);
        if (_buttonNoText is not null) _buttonNoText.Content = Translations.Translate(no);
    }
}
