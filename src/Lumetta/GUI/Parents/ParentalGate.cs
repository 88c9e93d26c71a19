using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The grown-ups' gate in front of everything that leaves the program or loses the child's things (outside
/// pages, the store, sharing, deleting a download). <see cref="Run"/> asks the question in a small window and
/// runs the action only once it is answered. The setting "ParentalGate:Enabled" (true unless set) turns it off.
/// </summary>
public static class ParentalGate
{
    public const string EnabledSetting = "ParentalGate:Enabled";

    static ParentalGate()
    {
        StaticState.Register(typeof(ParentalGate), () =>
        {
            Attempts = new ParentalGateAttempts();
            Random = System.Random.Shared;
        }, nameof(Attempts), nameof(Random));
    }

    public static bool IsEnabled => AppConfig.Section<ParentalGateSettings>().Enabled;

    /// <summary>The tries of this run, shared by every opening of the gate.</summary>
    public static ParentalGateAttempts Attempts { get; private set; } = new();

    /// <summary>Where the questions are drawn from.</summary>
    public static Random Random { get; set; } = System.Random.Shared;

    /// <summary>
    /// Runs <paramref name="onPassed"/> once a grown-up has answered the question; nothing happens when the gate
    /// is closed without the answer, except <paramref name="onCancelled"/>. The future's value tells which (true:
    /// passed and done); it finishes when the gate has closed. With the gate turned off the action runs at once.
    /// </summary>
    public static Future<bool> Run(Action onPassed, Action? onCancelled = null)
    {
        ArgumentNullException.ThrowIfNull(onPassed);
        var answer = new Future<bool>();
        if (!IsEnabled)
        {
            onPassed();
            answer.Value = true;
            return answer;
        }
        if (PanelController.Instance is not { } panels)
        {
            Log.Error("[ParentalGate.Run] No panel root to show the gate on; the action is not run.");
            answer.Value = false;
            onCancelled?.Invoke();
            return answer;
        }
        if (panels.IsModalWindowActive(typeof(ParentalGateGUI)))
        {
            // One question at a time: the open gate keeps its own action.
            Log.Warning("[ParentalGate.Run] The gate is already open; this request is dropped.");
            answer.Value = false;
            onCancelled?.Invoke();
            return answer;
        }
        var closed = panels.ShowModalWindow<ParentalGateGUI>(out var gate);
        if (gate is null)
        {
            answer.Value = false;
            onCancelled?.Invoke();
            return answer;
        }
        gate.OnPassed = onPassed;
        closed.EvtFutureFinished += () =>
        {
            answer.Value = gate.WasPassed;
            if (!gate.WasPassed) onCancelled?.Invoke();
        };
        return answer;
    }
}
