using Lumetta.GUI.Parents;
using Lumetta.Infra;

namespace Lumetta.Tests.Support;

/// <summary>The main scene with the grown-ups' gate open over it, in front of an action that counts how often it ran.</summary>
internal sealed class ParentalGateScene : IDisposable
{
    public ParentalGateScene()
    {
        App = new AppHarness();
        App.StartMainScene();
        Gate = Open();
    }

    public AppHarness App { get; }

    /// <summary>The gate opened last.</summary>
    public ParentalGateGUI Gate { get; private set; }

    /// <summary>What the gate opened last answers: whether the action ran.</summary>
    public Future<bool> Answer { get; private set; } = null!;

    /// <summary>How often the action behind the gate ran.</summary>
    public int Runs { get; private set; }

    /// <summary>Puts the action behind the gate again and returns the gate then open.</summary>
    public ParentalGateGUI Open()
    {
        Answer = ParentalGate.Run(() => Runs++);
        App.Host.Step();
        return Gate = ParentalGateDriver.OpenGate()!;
    }

    public void Dispose() => App.Dispose();
}
