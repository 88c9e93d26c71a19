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

    protected Component()
    {
        Hooks = FrameHookCache.Of(GetType());
    }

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
    /// <summary>Registration order in the host: components are started, updated and late-updated in it.</summary>
    internal long Sequence { get; set; }
    /// <summary>Enabled and waiting in the host's queue for its Start.</summary>
    internal bool IsStartPending { get; set; }
    /// <summary>In (or on its way into) the host's update and late-update lists.</summary>
    internal bool IsListed { get; set; }
    /// <summary>Under a dormant object: left out of the frame's updates and late updates until it wakes.</summary>
    internal bool IsAsleep { get; set; }
    /// <summary>Which of <see cref="Update"/> and <see cref="LateUpdate"/> the component's class overrides.</summary>
    internal FrameHooks Hooks { get; }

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
    /// <summary>
    /// Called when this component's own object becomes dormant (true) or wakes (false): a scroll view keeps the
    /// children of its content that lie far outside its viewport dormant, see <see cref="SceneObject.IsDormant"/>.
    /// </summary>
    protected virtual void OnDormancyChanged(bool dormant) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnDormancyChanged(bool dormant) => OnDormancyChanged(dormant);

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
