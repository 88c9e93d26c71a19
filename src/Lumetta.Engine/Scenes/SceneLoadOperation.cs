/*
 * Handed out for one scene load: a task that yields it stays suspended until the loader sets
 * IsDone, on failure too.
 */
using Lumetta.Engine.Tasks;

namespace Lumetta.Engine.Scenes;

public sealed class SceneLoadOperation(string sceneName) : YieldInstruction, IWaitable
{
    public string SceneName { get; } = sceneName;
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public override bool KeepWaiting => !IsDone;
}
