using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>
/// The panel root: creates the panels (drawn in sibling order, later on top), keeps the loading indicator,
/// the fade and the modal windows, tells whether an element is on or near the screen, and brings the
/// keyboard or game-pad selection back when a direction is pressed while nothing is selected.
/// </summary>
public sealed class PanelController : SingletonComponent<PanelController>
{
    private readonly Vector2[] _objectCornersCache = new Vector2[4];
    private readonly Dictionary<string, ModalGUIController> _activeModalControllersByType = new(StringComparer.Ordinal);
    private Template[] _availableModalGUI = [];
    private Template[] _baseUIDialogTemplate = [];
    private RectF _screenRect;
    private int _currentScreenWidth = -1;
    private int _currentScreenHeight = -1;
    private SceneObject? _lastSelectedElement;

    public Canvas? MainCanvas { get; set; }

    /// <summary>Dialog templates; each carries a <see cref="DialogGUIController"/>.</summary>
    public Template[] BaseUIDialogTemplate
    {
        get => _baseUIDialogTemplate;
        set => _baseUIDialogTemplate = value ?? [];
    }

    /// <summary>Taken from the children at start when not configured.</summary>
    public FadeController? FadeController { get; set; }

    public LoadingController? LoadingController { get; set; }

    /// <summary>Modal window templates; each one's main component is the window's class.</summary>
    public Template[] AvailableModalGUI
    {
        get => _availableModalGUI;
        set => _availableModalGUI = value ?? [];
    }

    /// <summary>The screen extended by half its size on every side, in screen pixels.</summary>
    public RectF ScreenRect => _screenRect;

    public int ActiveModalControllersCount => _activeModalControllersByType.Count;

    public void SetLoadingState(bool state, bool showHandheldLoadIndicator = false, string? loadingText = null, bool blockRaycast = true) =>
        LoadingController?.SetLoadingState(state, showHandheldLoadIndicator, loadingText, blockRaycast);

    /// <summary>Creates a panel under the root, behind the existing ones.</summary>
    public SceneObject InstantiatePanel(Template panelTemplate)
    {
        var panel = panelTemplate.Instantiate(GameObject);
        panel.SetAsFirstSibling();
        return panel;
    }

    /// <summary>Whether a corner of the element lies on the screen or within half a screen of it.</summary>
    public bool IsUIElementBeingRendered(SceneObject element)
    {
        TryUpdateScreenRect();
        var rect = element.WorldRect;
        _objectCornersCache[0] = new Vector2(rect.X, rect.Y);
        _objectCornersCache[1] = new Vector2(rect.X, rect.Y + rect.Height);
        _objectCornersCache[2] = new Vector2(rect.X + rect.Width, rect.Y + rect.Height);
        _objectCornersCache[3] = new Vector2(rect.X + rect.Width, rect.Y);
        foreach (var corner in _objectCornersCache)
            if (_screenRect.Contains(corner)) return true;
        return false;
    }

    public Future ShowModalWindow(Type modalType) => ShowModalWindow(modalType, out _);

    public Future ShowModalWindow<T>() where T : ModalGUIController => ShowModalWindow(typeof(T), out _);

    public Future ShowModalWindow<T>(out T? window) where T : ModalGUIController
    {
        var future = ShowModalWindow(typeof(T), out var opened);
        window = opened as T;
        return future;
    }

    /// <summary>
    /// Opens a window of exactly <paramref name="modalType"/> from its template. For a single-instance type
    /// that is open already, passes back the open window with an already finished future.
    /// </summary>
    public Future ShowModalWindow(Type modalType, out ModalGUIController? modalGUIController)
    {
        modalGUIController = null;
        Template? template = null;
        foreach (var candidate in _availableModalGUI)
        {
            if (candidate.MainComponent != modalType) continue;
            template = candidate;
            break;
        }
        if (template is null) return Failed($"[PanelController] No modal window template found for \"{modalType.Name}\"");

        // Only single-instance windows register, so a registered window of the class means single-instance.
        if (_activeModalControllersByType.TryGetValue(modalType.FullName!, out var open))
        {
            modalGUIController = open;
            var finished = new Future();
            finished.SetAsFinished();
            return finished;
        }

        var obj = template.Instantiate(GameObject);
        obj.SetAsFirstSibling();
        var window = obj.GetComponent<ModalGUIController>();
        if (window is null)
        {
            Host?.Destroy(obj);
            return Failed($"[PanelController] Modal window template \"{template.Name}\" has no ModalGUIController");
        }
        modalGUIController = window;
        return window.InitModalWindow();
    }

    public void RegisterModalWindow(ModalGUIController modalGUIController)
    {
        var key = modalGUIController.GetType().FullName!;
        if (!_activeModalControllersByType.TryAdd(key, modalGUIController))
            Log.Error($"[PanelController] A modal window of type \"{key}\" is already registered", modalGUIController);
    }

    public void UnregisterModalWindow(ModalGUIController modalGUIController)
    {
        var key = modalGUIController.GetType().FullName!;
        // Only the registered window may remove its entry; a rejected duplicate must not remove the original.
        if (_activeModalControllersByType.TryGetValue(key, out var registered) && registered == modalGUIController)
            _activeModalControllersByType.Remove(key);
    }

    /// <summary>With no type: whether any single-instance window is open; otherwise one of that class.</summary>
    public bool IsModalWindowActive(Type? modalGUIControllerType = null) =>
        modalGUIControllerType is null
            ? _activeModalControllersByType.Count > 0
            : _activeModalControllersByType.ContainsKey(modalGUIControllerType.FullName!);

    public Future<int> ShowDialog(string contentText, string? confirmMsg = null, string? cancelMsg = null, params string[] otherMessages) =>
        ShowDialog(0, contentText, confirmMsg, cancelMsg, otherMessages);

    public Future<int> ShowDialog(int templateIndex, string contentText, string? confirmMsg = null, string? cancelMsg = null, params string[] otherMessages)
    {
        DialogGUIController? dialog = null;
        SceneObject? obj = null;
        if (templateIndex >= 0 && templateIndex < _baseUIDialogTemplate.Length)
        {
            obj = _baseUIDialogTemplate[templateIndex].Instantiate(GameObject);
            obj.SetAsFirstSibling();
            dialog = obj.GetComponent<DialogGUIController>();
        }
        if (dialog is null)
        {
            if (obj is not null) Host?.Destroy(obj);
            var message = $"[PanelController] No dialog template at index {templateIndex}";
            Log.Error(message, this);
            return new Future<int> { Exception = new InvalidOperationException(message) };
        }
        return dialog.InitDialog(contentText, confirmMsg, cancelMsg, otherMessages);
    }

    protected override void Start()
    {
        FadeController ??= GetComponentInChildren<FadeController>(includeInactive: true);
        TryUpdateScreenRect();
    }

    protected override void Update()
    {
        TryReEnableSelection();
        TryUpdateScreenRect();
    }

    private void TryUpdateScreenRect()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        if (width == _currentScreenWidth && height == _currentScreenHeight) return;
        _currentScreenWidth = width;
        _currentScreenHeight = height;
        _screenRect = new RectF(-0.5f * width, -0.5f * height, 2f * width, 2f * height);
    }

    private void TryReEnableSelection()
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem is null) return;
        var selected = eventSystem.CurrentSelected;
        if (selected is not null)
        {
            _lastSelectedElement = selected;
            return;
        }
        if (IsApproximatelyZero(Inputs.GetAxis("Horizontal")) && IsApproximatelyZero(Inputs.GetAxis("Vertical"))) return;
        var first = eventSystem.FirstSelectable();
        if (first is null) return;
        if (_lastSelectedElement is { Exists: true } last)
        {
            eventSystem.SetSelected(last);
            return;
        }
        eventSystem.SetSelected(first);
    }

    private static bool IsApproximatelyZero(float value) => MathF.Abs(value) < 1e-5f;

    private static Future Failed(string message)
    {
        Log.Error(message);
        return new Future { Exception = new InvalidOperationException(message) };
    }
}
