using System.Collections;

namespace Lumetta.Infra.States;

/// <summary>The home state; its panels, soundtrack and valid previous states come from the scene.</summary>
public class HomeGameState : GameState
{
    public override void Init()
    {
    }

    public override IEnumerator LoadStateTasks(Future future)
    {
        yield break;
    }

    public override IEnumerator OnStateEnabledTasks()
    {
        yield break;
    }

    public override IEnumerator OnStateDisabledTasks(bool isRestart)
    {
        yield break;
    }

    public override void Reset()
    {
    }
}
