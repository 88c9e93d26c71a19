using System.Numerics;
using Lumetta.Engine.Audio;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Scenes;
using Lumetta.Engine.Storage;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.Timing;
using Lumetta.Engine.Tweening;

namespace Lumetta.Engine.Hosting;

/// <summary>
/// Owns the scene, the frame loop and the platform facilities. One host is current at a time;
/// the static facades (<see cref="Engine.Time"/>, <see cref="Engine.Application"/>, ...) read from it.
/// </summary>
public abstract class Host : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    // Only the components whose class has an Update (a LateUpdate), in registration order, none under a dormant
    // object: a frame's work follows what is awake, not what was ever built.
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    // Woken components on their way back into those lists, merged in at the next frame's start.
    private readonly List<Component> _waking = [];
    private bool _listsDirty;
    // Enabled components waiting for their Start, in registration order.
    private readonly PriorityQueue<Component, long> _starting = new();
    private readonly List<Component> _startLater = [];
    private long _nextSequence;
    private static readonly Comparer<Component> BySequence = Comparer<Component>.Create(static (a, b) => a.Sequence.CompareTo(b.Sequence));
    private int _deadComponentSlots;
    private double _lastInputTime;
    private bool _disposed;
    // No spinning before it blocks: a resting loop waits on it sixty times a second.
    private readonly ManualResetEventSlim _wake = new(false, 0);

    public static Host? Current { get; private set; }

    protected Host(HostOptions options, IClock clock, IAudioPlayer audio, IUrlOpener urlOpener)
    {
        if (Current is not null && !Current._disposed)
            throw new InvalidOperationException("Another host is still running; dispose it first.");
        Options = options;
        Time = new FrameTime(clock);
        Tasks = new CoroutineScheduler(Time);
        Tweens = new TweenEngine();
        Input = new InputState();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight, Dpi = options.Dpi };
        Audio = audio;
        UrlOpener = urlOpener;
        Prefs = new PreferencesStore(Path.Combine(options.PersistentDataPath, "Preferences.json"));
        Scenes = new SceneManager(this);
        TargetFrameRate = options.TargetFrameRate;
        RestAfterSeconds = options.RestAfterSeconds;
        Current = this;
    }

    public HostOptions Options { get; }
    public FrameTime Time { get; }
    public CoroutineScheduler Tasks { get; }
    public TweenEngine Tweens { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public IAudioPlayer Audio { get; }
    public IUrlOpener UrlOpener { get; }
    public PreferencesStore Prefs { get; }
    public SceneManager Scenes { get; }
    public ActivityIndicator ActivityIndicator { get; } = new();
    /// <summary>Times each frame's phases while enabled.</summary>
    public FrameProfiler Profiler { get; } = new();
    /// <summary>The platform services this program was put together with.</summary>
    public HostServices Services { get; } = new();
    public int TargetFrameRate { get; set; }
    public bool RunInBackground { get; set; } = true;

    /// <summary>
    /// The last frame drew exactly what the window already showed. Only hosts that compare their frames say so;
    /// it lets work that depends on nothing but what is on the screen keep its last answer.
    /// </summary>
    public bool LastFrameUnchanged { get; protected internal set; }

    /// <summary>Seconds without input after which the host rests; 0 or less never rests.</summary>
    public double RestAfterSeconds { get; set; }

    /// <summary>Real seconds since the last key, click, touch, wheel or pointer move.</summary>
    public double SecondsSinceInput => Time.RealtimeSinceStartup - _lastInputTime;

    /// <summary>
    /// Nobody has touched the program for <see cref="RestAfterSeconds"/>: ambient tweens and decorative
    /// components hold still, so a still screen costs next to nothing. Any input ends it.
    /// </summary>
    public bool IsResting => RestAfterSeconds > 0 && SecondsSinceInput >= RestAfterSeconds;
    public bool QuitRequested { get; private set; }
    public bool IsQuitting { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootsInternal => _roots;
    /// <summary>Size of the space root objects are placed in: the screen in pixels.</summary>
    public Vector2 RootSize => new(Screen.Width, Screen.Height);
    public int ComponentCount => _components.Count - _deadComponentSlots;

    /// <summary>Update and LateUpdate calls the last frame made (a frame's work, whatever the scene holds).</summary>
    public int ComponentsUpdatedLastFrame { get; private set; }

    /// <summary>Raised once when the program quits, before the scene is torn down.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Raised with true when the program goes to the background (its window minimised or no longer focused)
    /// and with false when it comes back; only on a change.
    /// </summary>
    public event Action<bool>? ApplicationPaused;

    public bool IsApplicationPaused { get; private set; }

    /// <summary>The platform layer reports the program going to the background or coming back.</summary>
    public void ReportApplicationPause(bool paused)
    {
        if (paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        try { ApplicationPaused?.Invoke(paused); }
        catch (Exception ex) { Log.Error($"[Host.ApplicationPaused] {ex.Message}", ex); }
    }

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public SceneObject CreateRoot(string name)
    {
        var obj = new SceneObject(name);
        obj.SetParentAsRoot(this);
        return obj;
    }

    /// <summary>Adds an object built outside the scene as a root; its awake handlers run now.</summary>
    public SceneObject AddRoot(SceneObject obj)
    {
        obj.SetParentAsRoot(this);
        return obj;
    }

    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        if (parent is not null) return template.Instantiate(parent);
        return AddRoot(template.Build());
    }

    /// <summary>Finds the first live component of a type anywhere in the scene.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void AddRootInternal(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRootInternal(SceneObject obj) => _roots.Remove(obj);

    internal void Register(Component c)
    {
        if (c.HostSlot >= 0) return;
        c.HostSlot = _components.Count;
        c.Sequence = _nextSequence++;
        _components.Add(c);
        c.IsAsleep = c.GameObject.IsAsleep;
        if (c.Hooks == FrameHooks.None || c.IsAsleep) return;
        // The newest component: the lists stay in registration order.
        c.IsListed = true;
        if ((c.Hooks & FrameHooks.Update) != 0) _updaters.Add(c);
        if ((c.Hooks & FrameHooks.LateUpdate) != 0) _lateUpdaters.Add(c);
    }

    /// <summary>The component's object went under a dormant one (true) or came out (false).</summary>
    internal void SetAsleep(Component c, bool asleep)
    {
        if (c.IsAsleep == asleep || c.HostSlot < 0) return;
        c.IsAsleep = asleep;
        if (c.Hooks == FrameHooks.None) return;
        if (asleep) _listsDirty = true;
        else if (!c.IsListed)
        {
            c.IsListed = true;
            _waking.Add(c);
        }
    }

    internal void Awaken(Component c)
    {
        if (c.IsAwake) return;
        c.IsAwake = true;
        try { c.CallAwake(); }
        catch (Exception ex) { Log.Error($"[{c.GetType().Name}.Awake] {ex.Message}", ex, c); }
    }

    internal void Enable(Component c)
    {
        if (c.IsEnabledCalled) return;
        c.IsEnabledCalled = true;
        if (!c.IsStarted && !c.IsStartPending && c.HostSlot >= 0)
        {
            c.IsStartPending = true;
            _starting.Enqueue(c, c.Sequence);
        }
        try { c.CallOnEnable(); }
        catch (Exception ex) { Log.Error($"[{c.GetType().Name}.OnEnable] {ex.Message}", ex, c); }
    }

    internal void Disable(Component c)
    {
        if (!c.IsEnabledCalled) return;
        c.IsEnabledCalled = false;
        Tasks.StopAllOwnedBy(c);
        try { c.CallOnDisable(); }
        catch (Exception ex) { Log.Error($"[{c.GetType().Name}.OnDisable] {ex.Message}", ex, c); }
    }

    /// <summary>Schedules an object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys an object and its children now: disable and destroy handlers run, tasks stop.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy)
        {
            obj.SetActive(false);
        }
        DestroyTree(obj);
        obj.MarkDestroyed();
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray()) DestroyTree(child);
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            Tasks.StopAllOwnedBy(c);
            if (c.IsAwake)
            {
                try { c.CallOnDestroy(); }
                catch (Exception ex) { Log.Error($"[{c.GetType().Name}.OnDestroy] {ex.Message}", ex, c); }
            }
            c.IsDestroyed = true;
            Unregister(c);
        }
        foreach (var child in obj.Children.ToArray()) child.MarkDestroyed();
    }

    private void Unregister(Component c)
    {
        if (c.HostSlot < 0) return;
        _components[c.HostSlot] = null!;
        c.HostSlot = -1;
        _deadComponentSlots++;
        if (c.IsListed) _listsDirty = true;
    }

    /// <summary>
    /// Ends a rest wait of the frame loop early: work for the main thread arrived (a finished request, a queued
    /// action). Safe from any thread; a no-op while the loop runs.
    /// </summary>
    public void Wake()
    {
        _wake.Set();
        OnWake();
    }

    /// <summary>Called by <see cref="Wake"/>, on the waking thread: a host that waits on more than the wake event is told here.</summary>
    protected virtual void OnWake()
    {
    }

    /// <summary>Waits up to <paramref name="timeout"/> for <see cref="Wake"/>; true when woken.</summary>
    protected bool WaitForWake(TimeSpan timeout)
    {
        if (!_wake.Wait(timeout)) return false;
        _wake.Reset();
        return true;
    }

    /// <summary>Whether <see cref="Wake"/> was called since the last look; does not wait.</summary>
    protected bool TakeWake()
    {
        if (!_wake.IsSet) return false;
        _wake.Reset();
        return true;
    }

    /// <summary>
    /// Seconds from now until something scheduled needs a frame: 0 when a task or a tween runs on the next
    /// one, the nearest task timer otherwise, infinity when only polled work (conditions, requests) is left.
    /// </summary>
    public double SecondsUntilScheduledWork()
    {
        if (Tweens.HasMoving(IsResting)) return 0.0;
        var next = Tasks.NextResumeTime();
        if (next <= 0.0) return 0.0;
        return double.IsPositiveInfinity(next) ? next : Math.Max(0.0, next - Time.RealtimeSinceStartup);
    }

    /// <summary>Asks the host to quit after the current frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        // A resting loop sees it at once.
        Wake();
    }

    /// <summary>Runs one frame: input, starts, updates, tasks, tweens, late updates, drawing, destruction.</summary>
    public void RunFrame()
    {
        Time.BeginFrame();
        Profiler.BeginFrame(Time.FrameCount);
        PollInput();
        Input.BeginFrame();
        if (Input.HadActivity) _lastInputTime = Time.RealtimeSinceStartup;
        for (var i = 0; i < _systems.Count; i++) _systems[i].EarlyUpdate();
        Profiler.EndPhase(FramePhase.Input);

        RefreshUpdateLists();
        var updated = 0;
        var count = _updaters.Count;
        RunStarts();
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c.IsAsleep || !c.IsStarted || !c.IsActiveAndEnabled) continue;
            updated++;
            try { c.CallUpdate(); }
            catch (Exception ex) { Log.Error($"[{c.GetType().Name}.Update] {ex.Message}", ex, c); }
        }
        Profiler.EndPhase(FramePhase.Update);
        Tasks.RunFrame();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime, IsResting);
        Audio.Update(Time.UnscaledDeltaTime);
        Profiler.EndPhase(FramePhase.Tasks);
        count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.IsAsleep || !c.IsStarted || !c.IsActiveAndEnabled) continue;
            updated++;
            try { c.CallLateUpdate(); }
            catch (Exception ex) { Log.Error($"[{c.GetType().Name}.LateUpdate] {ex.Message}", ex, c); }
        }
        ComponentsUpdatedLastFrame = updated;
        Profiler.EndPhase(FramePhase.LateUpdate);
        for (var i = 0; i < _systems.Count; i++) _systems[i].PreRender();
        Profiler.EndPhase(FramePhase.Layout);
        Render();
        Profiler.EndPhase(FramePhase.Draw);
        Tasks.RunEndOfFrame();
        FlushDestroyed();
        Profiler.EndPhase(FramePhase.EndOfFrame);
    }

    /// <summary>
    /// Starts the enabled components not started yet, in registration order, as one pass over the scene would:
    /// one registered during this pass, or enabled during it behind the pass's place, starts next frame.
    /// </summary>
    private void RunStarts()
    {
        var limit = _nextSequence;
        var last = -1L;
        while (_starting.TryPeek(out var c, out var sequence) && sequence < limit)
        {
            _starting.Dequeue();
            if (sequence < last)
            {
                _startLater.Add(c);
                continue;
            }
            last = sequence;
            c.IsStartPending = false;
            if (c.IsStarted || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            try { c.CallStart(); }
            catch (Exception ex) { Log.Error($"[{c.GetType().Name}.Start] {ex.Message}", ex, c); }
        }
        foreach (var c in _startLater) _starting.Enqueue(c, c.Sequence);
        _startLater.Clear();
    }

    /// <summary>Takes the sleeping and destroyed out of the update lists and merges the woken back in, in registration order.</summary>
    private void RefreshUpdateLists()
    {
        if (!_listsDirty && _waking.Count == 0) return;
        _waking.Sort(BySequence);
        Merge(_updaters, FrameHooks.Update);
        Merge(_lateUpdaters, FrameHooks.LateUpdate);
        foreach (var c in _waking) if (IsOut(c)) c.IsListed = false;
        _waking.Clear();
        _listsDirty = false;
    }

    private static bool IsOut(Component c) => c.IsAsleep || c.HostSlot < 0;

    private void Merge(List<Component> list, FrameHooks hook)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (IsOut(c))
            {
                c.IsListed = false;
                continue;
            }
            list[kept++] = c;
        }
        list.RemoveRange(kept, list.Count - kept);
        var waking = 0;
        foreach (var c in _waking) if ((c.Hooks & hook) != 0 && !IsOut(c)) waking++;
        if (waking == 0) return;
        // Merged from the end, so each list keeps registration order without a sort.
        var read = list.Count - 1;
        for (var i = 0; i < waking; i++) list.Add(null!);
        var write = list.Count - 1;
        for (var w = _waking.Count - 1; w >= 0; w--)
        {
            var c = _waking[w];
            if ((c.Hooks & hook) == 0 || IsOut(c)) continue;
            while (read >= 0 && list[read].Sequence > c.Sequence) list[write--] = list[read--];
            list[write--] = c;
        }
    }

    private void FlushDestroyed()
    {
        if (_pendingDestroy.Count > 0)
        {
            for (var i = 0; i < _pendingDestroy.Count; i++)
            {
                var obj = _pendingDestroy[i];
                obj.DestroyPending = false;
                DestroyImmediate(obj);
            }
            _pendingDestroy.Clear();
        }
        if (_deadComponentSlots > 64 && _deadComponentSlots > _components.Count / 4) CompactComponents();
    }

    private void CompactComponents()
    {
        var write = 0;
        for (var read = 0; read < _components.Count; read++)
        {
            var c = _components[read];
            if (c is null) continue;
            c.HostSlot = write;
            _components[write++] = c;
        }
        _components.RemoveRange(write, _components.Count - write);
        _deadComponentSlots = 0;
    }

    /// <summary>Reads the platform's input into <see cref="Input"/>.</summary>
    protected virtual void PollInput() { }

    /// <summary>Draws the frame.</summary>
    protected virtual void Render() { }

    /// <summary>Tells every component the program quits, then raises <see cref="Quitting"/>.</summary>
    public void NotifyQuitting()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in _components.ToArray())
        {
            if (c is null || c.IsDestroyed || !c.IsAwake) continue;
            try { c.CallOnApplicationQuit(); }
            catch (Exception ex) { Log.Error($"[{c.GetType().Name}.OnApplicationQuit] {ex.Message}", ex, c); }
        }
        Quitting?.Invoke();
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        _roots.Clear();
        Tasks.StopAll();
        Tweens.KillAll();
        Prefs.Save();
        if (Current == this) Current = null;
        StaticState.ResetAll();
        GC.SuppressFinalize(this);
    }
}
