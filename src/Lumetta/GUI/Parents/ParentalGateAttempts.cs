namespace Lumetta.GUI.Parents;

/// <summary>What one answer to the grown-ups' question leads to.</summary>
public enum ParentalGateOutcome
{
    /// <summary>Right: the action goes ahead.</summary>
    Passed,
    /// <summary>Wrong, with tries left: a new question.</summary>
    TryAgain,
    /// <summary>Wrong for the last time: the pad rests for <see cref="ParentalGateAttempts.PauseSeconds"/>.</summary>
    Paused,
    /// <summary>Answered during the pause: ignored.</summary>
    StillPaused,
}

/// <summary>
/// The tries table: three wrong answers in a row pause the gate for 30 seconds of real time, after which the
/// three tries are back. Kept for the whole run, so closing and reopening the gate does not skip the pause.
/// </summary>
public sealed class ParentalGateAttempts
{
    public const int MaxTries = 3;
    public const double PauseSeconds = 30;

    private int _wrongAnswers;
    private double _pausedUntil = double.NegativeInfinity;

    public int TriesLeft => MaxTries - _wrongAnswers;

    public bool IsPaused(double now) => now < _pausedUntil;

    /// <summary>Whole seconds left of the pause, rounded up; 0 when not paused.</summary>
    public int SecondsLeft(double now) => IsPaused(now) ? (int)Math.Ceiling(_pausedUntil - now) : 0;

    public ParentalGateOutcome Answer(bool correct, double now)
    {
        if (IsPaused(now)) return ParentalGateOutcome.StillPaused;
        if (correct)
        {
            _wrongAnswers = 0;
            return ParentalGateOutcome.Passed;
        }
        _wrongAnswers++;
        if (_wrongAnswers < MaxTries) return ParentalGateOutcome.TryAgain;
        _wrongAnswers = 0;
        _pausedUntil = now + PauseSeconds;
        return ParentalGateOutcome.Paused;
    }
}
