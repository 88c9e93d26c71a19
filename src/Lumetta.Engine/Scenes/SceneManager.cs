using System.Collections;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.Scenes;

/// <summary>
/// Scenes by name. A scene is a builder task that creates root objects; loading is always additive.
/// An asynchronous load starts on the next frame and is done when the builder has ended.
/// </summary>
public sealed class SceneManager(Host host)
{
    private readonly Dictionary<string, Func<Host, IEnumerator>> _scenes = new(StringComparer.Ordinal);
    private readonly List<string> _loaded = [];

    public IReadOnlyList<string> LoadedScenes => _loaded;

    public void Register(string name, Func<Host, IEnumerator> builder) => _scenes[name] = builder;

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, Action<Host> builder) => _scenes[name] = h => BuildAtOnce(builder, h);

    public bool IsRegistered(string name) => _scenes.ContainsKey(name);

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        host.Tasks.Start(Load(op), null);
        return op;
    }

    private IEnumerator Load(SceneLoadOperation op)
    {
        yield return null;
        if (!_scenes.TryGetValue(op.SceneName, out var builder))
        {
            Log.Error($"Scene '{op.SceneName}' couldn't be loaded because it has not been added to the build settings.");
            op.Failed = true;
            op.IsDone = true;
            yield break;
        }
        // A builder of its own, so a throwing builder fails the load instead of leaving it pending.
        var build = host.Tasks.Start(Build(builder), null);
        yield return build;
        if (build.Failure is not null)
        {
            op.Failed = true;
            op.IsDone = true;
            yield break;
        }
        _loaded.Add(op.SceneName);
        op.IsDone = true;
    }

    // Calls the builder inside the task, so one that throws before its first yield also fails the task.
    private IEnumerator Build(Func<Host, IEnumerator> builder)
    {
        yield return builder(host);
    }

    private static IEnumerator BuildAtOnce(Action<Host> builder, Host h)
    {
        builder(h);
        yield break;
    }
}
