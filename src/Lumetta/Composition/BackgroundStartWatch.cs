using System.Runtime.ExceptionServices;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;

namespace Lumetta.Composition;

/// <summary>
/// Looks at the start's worker each frame, before the components run: once it has finished, opens the gate
/// on the main thread; when it failed, throws its exception out of the frame loop, so the run ends with it as
/// it would have ended had the start failed before the window opened.
/// </summary>
internal sealed class BackgroundStartWatch(Task work, StartupGate gate) : IFrameSystem
{
    private bool _seen;

    /// <summary>Whether the worker's failure has been thrown (and so reported).</summary>
    public bool FailureThrown { get; private set; }

    public void EarlyUpdate()
    {
        if (_seen || !work.IsCompleted) return;
        _seen = true;
        if (work.Exception is { } failure)
        {
            FailureThrown = true;
            ExceptionDispatchInfo.Throw(failure.InnerExceptions.Count == 1 ? failure.InnerException! : failure);
        }
        gate.Open();
    }

    public void PreRender()
    {
    }
}
