using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Audio;
using Lumetta.Engine.Diagnostics;
using Lumetta.GUI;

namespace Lumetta.Infra.States;

/// <summary>
/// An application state: its panels, its soundtrack and the modal window it shows. Each state is a
/// component on its own object under the <see cref="GameStateMachine"/>.
/// </summary>
public abstract class GameState : Component
{
    private readonly List<SceneObject> _instantiatedPanels = [];
    // Panels the running load created itself (not taken over), so a failed load can remove them.
    private readonly List<SceneObject> _panelsCreatedByLoad = [];
    private GameState[] _validPreviousStates = [];
    private Template[] _panels = [];
    private string[] _soundtrack = [];
    private bool _initialized;
    private ModalGUIController? _activeModalGUI;

    /// <summary>Audio identifiers; one is picked at random when the state becomes current.</summary>
    public string[] Soundtrack
    {
        get => _soundtrack;
        set => _soundtrack = value ?? [];
    }

    /// <summary>The music this state started (or found playing) last.</summary>
    public MusicHandle? CurrentMusic { get; protected set; }

    /// <summary>The states this state may be entered from; empty: only as the initial state.</summary>
    public GameState[] ValidPreviousStates
    {
        get => _validPreviousStates;
        set => _validPreviousStates = value ?? [];
    }

    /// <summary>Panel templates; each one's main component is the panel's <see cref="GUIController"/>.</summary>
    public Template[] Panels
    {
        get => _panels;
        set => _panels = value ?? [];
    }

    public bool Initialized => _initialized;

    public ModalGUIController? ActiveModalGui => _activeModalGUI;

    /// <summary>The panel objects that belong to the state while it is loaded or current.</summary>
    public IReadOnlyList<SceneObject> InstantiatedPanels => _instantiatedPanels;

    /// <summary>The answer future of the modal window this state opened.</summary>
    protected Future? ActiveModalGUIFuture { get; set; }

    /// <summary>Set by the machine when it collects its states.</summary>
    internal GameStateMachine? StateMachine { get; set; }

    private GameStateMachine? Machine => StateMachine ?? GetComponentInParent<GameStateMachine>() ?? GameStateMachine.Instance;

    // The state's own tasks run on the application controller: the state's object is inactive while loading.
    private Component TaskRunner =>
        GameController.Instance is { IsActiveAndEnabled: true } controller ? controller : (Component?)Machine ?? this;

    public abstract void Init();

    public virtual string GetStateName() => GetType().Name;

    public abstract IEnumerator LoadStateTasks(Future future);

    public abstract IEnumerator OnStateEnabledTasks();

    public abstract IEnumerator OnStateDisabledTasks(bool isRestart);

    public abstract void Reset();

    /// <summary>Creates the state's panels (inactive) unless restarting, then runs the state's load tasks.</summary>
    public IEnumerator LoadState(Future future, bool isRestart)
    {
        _initialized = false;
        _panelsCreatedByLoad.Clear();
        if (!isRestart)
        {
            foreach (var template in _panels)
            {
                var panel = CreatePanel(template, out var created);
                if (panel is not null && created) _panelsCreatedByLoad.Add(panel);
            }
        }
        yield return TaskRunner.StartCoroutine(LoadStateTasks(future));
        Reset();
        yield return null;
        if (!future.HasException) future.SetAsFinished();
    }

    public IEnumerator OnStateEnabled()
    {
        PlayStateSoundtrack();
        if (!_initialized)
        {
            Init();
            _initialized = true;
        }
        yield return TaskRunner.StartCoroutine(OnStateEnabledTasks());
        foreach (var panel in _instantiatedPanels) EnablePanel(panel);
    }

    public IEnumerator OnStateDisabled(GameState nextState)
    {
        yield return TaskRunner.StartCoroutine(OnStateDisabledTasks(nextState == this));
        TryDisposeCurrentActiveModalGUI();
        foreach (var panel in _instantiatedPanels)
        {
            var controllerType = panel.GetComponent<GUIController>()?.GetType();
            if (controllerType is not null && HasPanelOfType(nextState, controllerType))
                Log.Info($"[OnStateDisabled] Got GUI Controller of type: {controllerType.Name}, no need to remove it");
            else
                RemovePanel(panel, false);
        }
        _instantiatedPanels.Clear();
    }

    /// <summary>Removes the panels a failed load created; panels taken over from the current state stay.</summary>
    internal void DiscardFailedLoad()
    {
        foreach (var panel in _panelsCreatedByLoad)
        {
            _instantiatedPanels.Remove(panel);
            if (panel.Exists) panel.Host?.Destroy(panel);
        }
        _panelsCreatedByLoad.Clear();
    }

    /// <summary>Adds a panel to the current state and enables it at once.</summary>
    protected SceneObject? InstantiatePanel(Template panelTemplate)
    {
        var panel = CreatePanel(panelTemplate, out _);
        if (panel is not null) EnablePanel(panel);
        return panel;
    }

    protected void RemovePanel(SceneObject panel, bool removeFromInstantiatedList)
    {
        panel.GetComponent<GUIController>()?.OnGUIDisabled();
        if (removeFromInstantiatedList) _instantiatedPanels.Remove(panel);
        panel.Host?.Destroy(panel);
    }

    /// <summary>
    /// Opens a modal window through the panel root and returns its answer future; null when a window of
    /// this type is already the state's active one. Any other active window is closed first.
    /// </summary>
    public Future? ShowModalWindow(Type modalType)
    {
        if (_activeModalGUI is { Exists: true } active && active.GetType() == modalType) return null;
        TryDisposeCurrentActiveModalGUI();
        if (!typeof(ModalGUIController).IsAssignableFrom(modalType))
            Log.Error($"[ShowModalWindow] Incorrect parameter, target class doesn't derive from ModalGUIController: {modalType.Name}");
        var panelRoot = PanelController.Instance;
        if (panelRoot is null)
        {
            const string message = "[ShowModalWindow] No PanelController in the scene";
            Log.Error(message);
            return new Future { Exception = new InvalidOperationException(message) };
        }
        var future = panelRoot.ShowModalWindow(modalType, out var window);
        _activeModalGUI = window;
        ActiveModalGUIFuture = future;
        return future;
    }

    public void TryDisposeCurrentActiveModalGUI()
    {
        if (ActiveModalGUIFuture is null) return;
        if (_activeModalGUI is { Exists: true } window) window.ForceResolveModalWindow(false);
        else ActiveModalGUIFuture = null;
    }

    /// <summary>Plays one track of <see cref="Soundtrack"/> unless it already plays; stops the music when the list is empty.</summary>
    public MusicHandle? PlayStateSoundtrack()
    {
        var audio = Host?.Audio;
        if (audio is null) return null;
        if (_soundtrack.Length > 0)
        {
            var pick = _soundtrack[Random.Shared.Next(_soundtrack.Length)];
            var playing = audio.CurrentMusic;
            CurrentMusic = playing is null || playing.Id != pick ? audio.PlayMusic(pick) : playing;
            return CurrentMusic;
        }
        if (audio.CurrentMusic is not null) audio.StopMusic(1f);
        return null;
    }

    private SceneObject? CreatePanel(Template template, out bool created)
    {
        created = false;
        var panelRoot = PanelController.Instance;
        if (panelRoot is null)
        {
            Log.Error($"[InstantiatePanel] No PanelController in the scene, panel {template.Name} not created");
            return null;
        }
        SceneObject? panel = null;
        var controllerType = template.MainComponent;
        var previous = Machine?.PreviousState();
        if (controllerType is not null && previous is not null && HasPanelOfType(previous, controllerType))
        {
            panel = FindLiveComponent(panelRoot.GameObject, controllerType)?.GameObject;
            if (panel is null)
                Log.Warning($"[InstantiatePanel] Couldn't find panel of type {controllerType.Name}, this may lead to inconsistencies!");
        }
        if (panel is null)
        {
            panel = panelRoot.InstantiatePanel(template);
            panel.SetActive(false);
            created = true;
        }
        foreach (var controller in panel.GetComponents<GUIController>()) controller.SetParentState(this);
        _instantiatedPanels.Add(panel);
        return panel;
    }

    private static void EnablePanel(SceneObject panel)
    {
        if (!panel.Exists) return;
        panel.GetComponent<GUIController>()?.OnGUIEnabled();
        panel.SetActive(true);
    }

    private static bool HasPanelOfType(GameState state, Type controllerType)
    {
        foreach (var template in state._panels)
            if (template.MainComponent == controllerType) return true;
        return false;
    }

    private static Component? FindLiveComponent(SceneObject obj, Type type)
    {
        foreach (var component in obj.Components)
            if (component.GetType() == type && component.Exists) return component;
        foreach (var child in obj.Children)
        {
            var found = FindLiveComponent(child, type);
            if (found is not null) return found;
        }
        return null;
    }
}
