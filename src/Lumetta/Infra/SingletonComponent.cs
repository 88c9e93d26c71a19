using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Infra;

/// <summary>
/// Base of the controllers: one live instance per type, reached through <see cref="Instance"/>.
/// The reference is cleared when the instance is destroyed and when the host is disposed.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    static SingletonComponent()
    {
        StaticState.Register(typeof(SingletonComponent<T>), () => Instance = null, nameof(Instance));
    }

    public static T? Instance { get; private set; }

    /// <summary>Whether a live instance exists.</summary>
    public static bool HasInstance => Instance is { } i && i.Exists;

    protected sealed override void Awake()
    {
        if (Instance is { } existing && existing != this && existing.Exists)
        {
            Log.Warning($"[{typeof(T).Name}] A second instance was created on '{GameObject.Name}'; the first one stays current.");
            return;
        }
        Instance = (T)this;
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        OnDestroyed();
        if (Instance == this) Instance = null;
    }

    /// <summary>Runs when the component wakes and has become the instance.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Runs when the component is destroyed, before the instance reference is cleared.</summary>
    protected virtual void OnDestroyed() { }
}
