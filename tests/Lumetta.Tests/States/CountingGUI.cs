using Lumetta.GUI;

namespace Lumetta.Tests.States;

/// <summary>A panel controller that counts the calls its state makes.</summary>
internal class CountingGUI : GUIController
{
    public int AwakeCount { get; private set; }
    public int EnabledCount { get; private set; }
    public int DisabledCount { get; private set; }

    /// <summary>Whether the panel's object was active when the state enabled it (it must not be yet).</summary>
    public bool? WasActiveWhenEnabled { get; private set; }

    protected override void AwakeTasks() => AwakeCount++;

    protected override void OnGUIEnabledTasks()
    {
        EnabledCount++;
        WasActiveWhenEnabled = GameObject.ActiveSelf;
    }

    protected override void OnGUIDisabledTasks() => DisabledCount++;

    public void WriteLog(string message) => Log(message, this);

    public void WriteWarning(string message) => LogWarning(message);

    public void WriteException(string message) => LogException(message);
}
