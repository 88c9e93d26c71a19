using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;
using Lumetta.Infra.States;

namespace Lumetta.Tests.States;

/// <summary>A state that records what the machine asks of it and can be told to load slowly or to fail.</summary>
internal abstract class RecordingState : GameState
{
    public int InitCount { get; private set; }
    public int ResetCount { get; private set; }
    public int LoadTasksCount { get; private set; }
    public int EnabledTasksCount { get; private set; }
    public int DisabledTasksCount { get; private set; }
    public bool? LastDisabledWasRestart { get; private set; }

    /// <summary>Real seconds the load tasks wait; the state's object is inactive meanwhile.</summary>
    public float LoadSeconds { get; set; }

    public Exception? LoadFailure { get; set; }

    public override void Init() => InitCount++;

    public override void Reset() => ResetCount++;

    public override IEnumerator LoadStateTasks(Future future)
    {
        LoadTasksCount++;
        if (LoadSeconds > 0) yield return new WaitForSecondsRealtime(LoadSeconds);
        if (LoadFailure is not null) future.Exception = LoadFailure;
    }

    public override IEnumerator OnStateEnabledTasks()
    {
        EnabledTasksCount++;
        yield break;
    }

    public override IEnumerator OnStateDisabledTasks(bool isRestart)
    {
        DisabledTasksCount++;
        LastDisabledWasRestart = isRestart;
        yield break;
    }

    public SceneObject? AddPanel(Template template) => InstantiatePanel(template);

    public Future? ModalFuture => ActiveModalGUIFuture;
}
