/*
 * Checks how the panel root brings back a lost selection when a direction is pressed on the
 * gamepad. The constructor adds an event system and two buttons under the panel root. The tests
 * select, clear or destroy a button, stepping the host after each change, and then push the stick
 * for one frame.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.Tests.States;

namespace Lumetta.Tests.GUI;

[Collection("Engine")]
public sealed class SelectionRecoveryTests : IDisposable
{
    // Below the event system's own navigation dead zone, so only the panel root reacts to it.
    private static readonly Vector2 SlightPush = new(0.3f, 0f);

    private readonly StateTestScene _scene = new();
    private readonly EventSystem _events;
    private readonly SceneObject _top;
    private readonly SceneObject _bottom;

    public SelectionRecoveryTests()
    {
        _events = new EventSystem(_scene.Host);
        _scene.Host.AddSystem(_events);
        _top = AddButton("Top", 500);
        _bottom = AddButton("Bottom", 100);
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    private SceneObject AddButton(string name, float y)
    {
        var obj = _scene.Panels.GameObject.AddChild(name);
        obj.Rect.At(Vector2.Zero, new Vector2(200, 80), new Vector2(100, y), pivot: Vector2.Zero);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        return obj;
    }

    /// <summary>
    /// Holds the direction for exactly one step and then releases it, so that later steps see no
    /// input.
    /// </summary>
    private void StepWithAxes(Vector2 axes)
    {
        _scene.Host.Input.SetGamepadAxes(axes);
        _scene.Host.Step();
        _scene.Host.Input.SetGamepadAxes(Vector2.Zero);
    }

    [Fact]
    public void With_nothing_selected_and_no_direction_pressed_the_selection_stays_empty()
    {
        _scene.Host.StepFrames(5);

        Assert.Null(_events.CurrentSelected);
    }

    [Fact]
    public void A_direction_brings_back_the_element_selected_last()
    {
        _events.SetSelected(_bottom);
        // Gives the root a frame in which the button is selected, before the selection is cleared.
        _scene.Host.Step();
        _events.SetSelected(null);
        _scene.Host.Step();
        Assert.Null(_events.CurrentSelected);

        StepWithAxes(SlightPush);

        Assert.Same(_bottom, _events.CurrentSelected);
    }

    [Fact]
    public void Without_a_live_remembered_element_a_direction_selects_the_first_selectable()
    {
        _events.SetSelected(_bottom);
        _scene.Host.Step();
        // The element selected last no longer exists, so it cannot be restored. Top is the only
        // button left to fall back on.
        _scene.Host.Destroy(_bottom);
        _scene.Host.Step();

        StepWithAxes(SlightPush);

        Assert.Same(_top, _events.CurrentSelected);
    }
}
