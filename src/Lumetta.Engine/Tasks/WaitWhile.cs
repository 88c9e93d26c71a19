/*
 * Suspends a task while the condition returns true; if it is false when yielded, the task
 * continues at once.
 */
namespace Lumetta.Engine.Tasks;

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => condition();
}
