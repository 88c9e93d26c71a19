/*
 * Suspends a task until the condition returns true; if it already does when yielded, the task
 * continues at once.
 */
namespace Lumetta.Engine.Tasks;

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => !condition();
}
