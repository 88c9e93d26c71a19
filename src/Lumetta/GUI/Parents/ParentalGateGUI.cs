using System.Collections;
using System.Text;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Lumetta.Infra;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The gate's window: the question in words, three boxes that fill as digits are typed on the number pad,
/// and a line that says how many tries are left or how long the pad rests. The third digit checks the
/// answer; a wrong one brings a new question. The digit keys (top row and keypad) type too, and Backspace
/// takes back the last digit; on an empty answer it does nothing, so holding it to clear never leaves the gate.
/// The close button, Escape and the game pad's B leave without the action. The focus starts on the pad's 1.
/// </summary>
public sealed class ParentalGateGUI : ModalGUIController
{
    public const string I18Question = "Gate_Question";
    public const string I18Intro = "Gate_Intro";
    public const string I18TryAgain = "Gate_TryAgain";
    public const string I18Paused = "Gate_Paused";
    public const string WrongSound = "Error_Pelune";

    private readonly StringBuilder _typed = new();
    private ParentalGateQuestion? _question;
    /// <summary>
    /// The pause seconds now on screen, or -1 while no pause is shown. The sign also tells
    /// ShowPause and Update when a pause begins and ends.
    /// </summary>
    private int _shownPauseSeconds = -1;
    private bool _passed;

    public Text? QuestionText { get; set; }
    public Text? MessageText { get; set; }

    /// <summary>The answer's boxes, one digit each.</summary>
    public Text[] SlotTexts { get; set; } = [];

    /// <summary>The pad's buttons; they rest during the pause.</summary>
    public Button[] PadButtons { get; set; } = [];

    /// <summary>Run once the answer is right, before the window closes.</summary>
    public Action? OnPassed { get; set; }

    public bool WasPassed => _passed;

    public ParentalGateQuestion? Question => _question;

    public string Typed => _typed.ToString();

    public void onButtonClick_Digit(int digit)
    {
        // Checked here as well as by disabling the buttons, so a digit that arrives during a pause
        // or after passing changes nothing. It also guarantees CheckAnswer a question that is not
        // null.
        if (_passed || _question is null || ParentalGate.Attempts.IsPaused(Time.UnscaledTime)) return;
        if (digit is < 0 or > 9 || _typed.Length >= ParentalGateQuestion.DigitCount) return;
        _typed.Append((char)('0' + digit));
        ShowTyped();
        if (_typed.Length == ParentalGateQuestion.DigitCount) CheckAnswer();
    }

    public void onButtonClick_Delete()
    {
        if (_typed.Length == 0) return;
        _typed.Length--;
        ShowTyped();
    }

    public void onButtonClick_Cancel()
    {
        if (_passed) return;
        ResolveModalWindow();
    }

    /// <summary>Backspace belongs to the answer here: only Escape (and the game pad's B) leaves.</summary>
    public override void HandleEscapeInput()
    {
        if (Inputs.GetKeyUp(Key.Escape)) onButtonClick_Cancel();
    }

    /// <summary>Digits typed on the keyboard go into the answer as taps on the pad would; Backspace removes one.</summary>
    private void HandleTypedKeys()
    {
        for (var digit = 0; digit <= 9; digit++)
            if (Inputs.GetKeyDown(Key.Digit0 + digit))
            {
                onButtonClick_Digit(digit);
                if (_passed) return;
            }
        if (Inputs.GetKeyDown(Key.Backspace)) onButtonClick_Delete();
    }

    protected override void InitDialogTasks()
    {
        NewQuestion();
        // The window may open while an earlier pause still runs; then the pad must rest from the
        // start instead of showing the intro.
        if (ParentalGate.Attempts.IsPaused(Time.UnscaledTime)) ShowPause();
        else SetMessage(Translations.Translate(I18Intro));
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        yield break;
    }

    protected override void OnEnable()
    {
        if (PadButtons.Length == 0) return;
        // The keys start on the pad's first key; with a game pad it shows the focus at once.
        if (GetComponent<FocusScope>() is { } scope) scope.DefaultFocus = PadButtons[0].GameObject;
        if (GameController.Instance is { IsGamepadActive: true }) StartCoroutine(FocusAtEndOfFrame(PadButtons[0].GameObject));
    }

    private static IEnumerator FocusAtEndOfFrame(SceneObject target)
    {
        yield return WaitForEndOfFrame.Instance;
        GameController.Instance?.SetObjectTargetOnEventSystem(target);
    }

    protected override void Update()
    {
        base.Update();
        // Stays above windows opened after it, such as the break screen.
        if (!GameObject.IsLastSibling) GameObject.SetAsLastSibling();
        var now = Time.UnscaledTime;
        if (ParentalGate.Attempts.IsPaused(now)) ShowPause();
        else if (_shownPauseSeconds >= 0)
        {
            _shownPauseSeconds = -1;
            SetPadInteractable(true);
            NewQuestion();
            SetMessage(Translations.Translate(I18Intro));
        }
        HandleTypedKeys();
        if (_passed) return;
        HandleEscapeInput();
    }

    private void CheckAnswer()
    {
        var question = _question!;
        var outcome = ParentalGate.Attempts.Answer(question.IsAnsweredBy(_typed.ToString()), Time.UnscaledTime);
        switch (outcome)
        {
            case ParentalGateOutcome.Passed:
                // Set before the callback, so that digits and cancel are already ignored while it
                // runs and the window closes.
                _passed = true;
                Log.Info("[ParentalGate] Passed.");
                // The finally closes the window even when the callback throws; the exception still
                // travels on to the caller.
                try { OnPassed?.Invoke(); }
                finally { ResolveModalWindow(); }
                break;
            case ParentalGateOutcome.TryAgain:
                Host?.Audio.PlaySound(WrongSound);
                NewQuestion();
                SetMessage(Translations.Format(I18TryAgain, ParentalGate.Attempts.TriesLeft));
                break;
            case ParentalGateOutcome.Paused:
                Host?.Audio.PlaySound(WrongSound);
                Log.Info($"[ParentalGate] Too many wrong answers; resting for {ParentalGateAttempts.PauseSeconds} s.");
                NewQuestion();
                ShowPause();
                break;
            // The answer was not accepted because of the pause, so only the digits are cleared and
            // the question stays.
            case ParentalGateOutcome.StillPaused:
                _typed.Clear();
                ShowTyped();
                break;
        }
    }

    private void NewQuestion()
    {
        // Passing the current question keeps the same digits from being asked twice in a row.
        _question = ParentalGateQuestion.Next(ParentalGate.Random, _question);
        _typed.Clear();
        ShowTyped();
        if (QuestionText is not null) QuestionText.Content = Translations.Format(I18Question, _question.SpokenDigits());
    }

    private void ShowPause()
    {
        var seconds = ParentalGate.Attempts.SecondsLeft(Time.UnscaledTime);
        // Update calls this every frame, so the text is rebuilt only when the number changes.
        // Going from -1 to 30 disables the pad and writes the message; 30 to 29 only writes the
        // message.
        if (seconds == _shownPauseSeconds) return;
        if (_shownPauseSeconds < 0) SetPadInteractable(false);
        _shownPauseSeconds = seconds;
        SetMessage(Translations.Format(I18Paused, seconds));
    }

    private void ShowTyped()
    {
        // Rewrites every box, so deleted digits vanish too: with "72" typed, three boxes show 7, 2
        // and nothing.
        for (var i = 0; i < SlotTexts.Length; i++)
            SlotTexts[i].Content = i < _typed.Length ? _typed[i].ToString() : string.Empty;
    }

    private void SetMessage(string text)
    {
        if (MessageText is not null) MessageText.Content = text;
    }

    private void SetPadInteractable(bool interactable)
    {
        foreach (var button in PadButtons) button.Interactable = interactable;
    }
}
