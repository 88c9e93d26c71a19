/*
 * Builds a headless host with a temporary data folder, a panel root and a state machine, and
 * drives them by stepping the host until a Future finishes. Tests add states with AddState, enter
 * the first with Start and move on with ChangeAndWait; LivePanels then shows which panels are
 * left. Disposing also undoes the static state that outlives the host: the log sink and the
 * quitting flag.
 */
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.States;

namespace Lumetta.Tests.States;

/// <summary>
/// A headless host with the scene the states need: a stretched panel root with its controller and a
/// state machine object whose children carry the states. The log is captured.
/// </summary>
internal sealed class StateTestScene : IDisposable
{
    private readonly string _dataPath;

    public StateTestScene(int screenWidth = 1280, int screenHeight = 720)
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "lumetta-states-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        Host = HeadlessHost.CreateForTests(new HostOptions
        {
            PersistentDataPath = _dataPath,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        Log.AddSink(Sink);
        var root = Host.CreateRoot("PanelRoot");
        root.Rect.Stretch();
        Panels = root.AddComponent<PanelController>();
        Machine = Host.CreateRoot("GameStateMachine").AddComponent<GameStateMachine>();
    }

    public HeadlessHost Host { get; }
    public CapturingLogSink Sink { get; } = new();
    public PanelController Panels { get; }
    public GameStateMachine Machine { get; }

    /// <summary>
    /// The machine's child object is named after the state type, and the panels are assigned only
    /// after the component was added.
    /// </summary>
    public T AddState<T>(params Template[] panels) where T : GameState, new()
    {
        var state = Machine.GameObject.AddChild(typeof(T).Name).AddComponent<T>();
        state.Panels = panels;
        return state;
    }

    /// <summary>
    /// The factory builds a new object on each call, so instances made from the template share
    /// nothing through it.
    /// </summary>
    public static Template Panel<T>() where T : GUIController, new() =>
        Template.Of<T>(typeof(T).Name, () =>
        {
            var obj = new SceneObject(typeof(T).Name);
            obj.AddComponent<T>();
            return obj;
        });

    /// <summary>Enters <paramref name="initial"/> and steps until the transition finished.</summary>
    public Future Start(GameState initial)
    {
        Machine.InitialState = initial;
        var future = new Future();
        Machine.Init(future);
        Assert.True(Host.RunUntil(() => future.IsFinished, 5), "the initial transition did not finish");
        return future;
    }

    /// <summary>
    /// Unlike Start, this does not assert that the transition finished; a caller that depends on it
    /// has to check the returned future.
    /// </summary>
    public Future ChangeAndWait(Type stateType)
    {
        var future = new Future();
        Machine.ChangeState(stateType, future);
        Host.RunUntil(() => future.IsFinished, 5);
        return future;
    }

    /// <summary>
    /// Inactive panels count too, while destroyed ones that the search still returns are dropped by
    /// the Exists check.
    /// </summary>
    public List<T> LivePanels<T>() where T : class =>
        Panels.GameObject.GetComponentsInChildren<T>(includeInactive: true)
            .Where(c => c is Component { Exists: true })
            .ToList();

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Sink);
        // The flag is static, so a value left set here would carry over into the next test.
        GameController.IsApplicationQuitting = false;
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
