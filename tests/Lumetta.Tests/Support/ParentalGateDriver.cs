using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.Parents;

namespace Lumetta.Tests.Support;

/// <summary>Answers the grown-ups' gate on its number pad, the way a parent would.</summary>
internal static class ParentalGateDriver
{
    /// <summary>The open gate, or null.</summary>
    public static ParentalGateGUI? OpenGate() =>
        PanelController.Instance?.GameObject.GetComponentInChildren<ParentalGateGUI>(includeInactive: false);

    /// <summary>Types the right digits into the open gate; fails when none is open.</summary>
    public static void Pass(HeadlessHost host, int settleFrames = 2)
    {
        var gate = OpenGate() ?? throw new InvalidOperationException("No gate is open.");
        Type(host, gate, gate.Question!.Answer);
        host.StepFrames(settleFrames);
    }

    /// <summary>Types three digits that are not the answer.</summary>
    public static void Fail(HeadlessHost host)
    {
        var gate = OpenGate() ?? throw new InvalidOperationException("No gate is open.");
        Type(host, gate, string.Concat(gate.Question!.Answer.Select(WrongDigit)));
    }

    /// <summary>A digit other than <paramref name="digit"/>: the next one round.</summary>
    public static char WrongDigit(char digit) => (char)('0' + ((digit - '0' + 1) % 10));

    public static void Type(HeadlessHost host, ParentalGateGUI gate, string digits)
    {
        foreach (var digit in digits) host.Tap(EventSystem.ScreenPointOf(gate.GameObject.Find("Key" + digit)!));
    }
}
