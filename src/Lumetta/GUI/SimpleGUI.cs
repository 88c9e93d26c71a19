namespace Lumetta.GUI;

/// <summary>A panel controller without behaviour of its own.</summary>
public class SimpleGUI : GUIController
{
    protected override void OnGUIEnabledTasks()
    {
    }

    protected override void OnGUIDisabledTasks()
    {
    }

    protected override void AwakeTasks()
    {
    }
}
