using System.Collections;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Tasks;

namespace Lumetta.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (when the object is first active in the scene),
/// OnEnable, Start (before the first Update), Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject GameObject { get; private set; } = null!;
    public RectTransform Rect => GameObject.Rect;
    public Host? Host => GameObject?.Host;
    public string Name => GameObject.Name;
    public bool IsAwake { get; internal set; }
    public bool IsStarted { get; internal set; }
    internal bool IsEnabledCalled { get; set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>"Does the component still exist": not destroyed and not scheduled for destruction.</summary>
    public bool Exists => !IsDestroyed && GameObject is not null && GameObject.Exists;
    /// <summary>Index in the host's update list; -1 when not registered.</summary>
    internal int HostSlot { get; set; } = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var host = Host;
            if (host is null || !GameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value)
            {
                host.Awaken(this);
                host.Enable(this);
            }
            else if (IsAwake) host.Disable(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject is not null && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal void Bind(SceneObject owner) => GameObject = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called when the host is about to quit.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a task owned by this component. It runs at once up to its first yield, then is resumed
    /// once per frame; it stops when the component is disabled, its object deactivated, or destroyed.
    /// </summary>
    public TaskHandle StartCoroutine(IEnumerator routine)
    {
        // Active and enabled implies the object is in a scene, so there is a host.
        if (!IsActiveAndEnabled)
        {
            Diagnostics.Log.Error($"Coroutine couldn't be started because the game object '{GameObject?.Name}' is inactive!");
            return TaskHandle.Finished;
        }
        return Host!.Tasks.Start(routine, this);
    }

    public void StopCoroutine(TaskHandle? handle) => handle?.Stop();

    public void StopAllCoroutines() => Host?.Tasks.StopAllOwnedBy(this);

    public override string ToString() => $"{GameObject?.Name}({GetType().Name})";
}
