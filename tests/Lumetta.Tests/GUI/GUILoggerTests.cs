/*
 * Checks that the log calls of a panel controller reach the captured sink with the controller's
 * class name in brackets before the message. One panel is created under the scene's panel root,
 * writes at three levels, and the sink's entries are then searched for each result.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Tests.States;

namespace Lumetta.Tests.GUI;

[Collection("Engine")]
public sealed class GUILoggerTests : IDisposable
{
    private readonly StateTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_controller_logs_prefixed_with_its_own_class_name()
    {
        var panel = _scene.Panels.InstantiatePanel(StateTestScene.Panel<SharedGUI>()).GetComponent<SharedGUI>()!;

        panel.WriteLog("opened");
        panel.WriteWarning("slow");
        panel.WriteException("broken");

        var entries = _scene.Sink.Entries;
        Assert.Contains(entries, e => e is { Level: LogLevel.Info, Message: "[SharedGUI] opened" } && e.Context == panel);
        Assert.Contains(entries, e => e is { Level: LogLevel.Warning, Message: "[SharedGUI] slow" });
        // The plain string ends up twice, as the entry's message and as the message of an
        // exception object, with the prefix in both.
        Assert.Contains(entries, e => e is { Level: LogLevel.Error, Message: "[SharedGUI] broken" } && e.Exception?.Message == "[SharedGUI] broken");
    }
}
