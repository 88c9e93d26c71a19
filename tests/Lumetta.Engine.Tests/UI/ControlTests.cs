/*
 * Tests toggles, toggle groups, sliders and disabled buttons through a real host and canvas.
 * Helpers build the controls, the host takes a step so that they are set up and laid out, and
 * simulated taps or drags then act at screen points. Results are read from the controls and from
 * lists filled by their listeners, which also show the order of events.
 */
using System.Numerics;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, so its hosts don't overlap;
/// EventSystem.Current is static and follows the live host.
/// </summary>
[Collection("Host")]
public class ControlTests
{
    /// <summary>
    /// Builds a toggle with a check mark as its graphic. The listener is added after the group is
    /// assigned and writes lines such as "A:True", so the shared log shows the order of changes
    /// across toggles.
    /// </summary>
    private static Toggle AddToggle(SceneObject parent, string name, float x, ToggleGroup? group, List<string> log)
    {
        var obj = UIScene.Place(parent, name, x, 100, 100, 100);
        obj.AddComponent<Image>();
        var check = UIScene.Place(obj, "Check", 20, 20, 60, 60).AddComponent<VectorIcon>();
        check.Kind = IconKind.Check;
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(on => log.Add($"{name}:{on}"));
        return toggle;
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_toggle_on()
    {
        using var scene = new UIScene();
        var group = scene.Canvas.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var a = AddToggle(scene.Canvas, "A", 100, group, log);
        var b = AddToggle(scene.Canvas, "B", 300, group, log);
        var c = AddToggle(scene.Canvas, "C", 500, group, log);
        scene.Host.Step();
        Assert.True(a.IsOn);
        Assert.True(a.Graphic!.Enabled);
        // No toggle was switched on by hand, yet the group has turned A on by now. Clearing drops
        // anything logged during that setup.
        log.Clear();

        scene.Host.Tap(EventSystem.ScreenPointOf(b.GameObject));
        // The second tap hits the toggle that is already on. The group refuses to leave none on,
        // so it changes nothing and logs nothing.
        scene.Host.Tap(EventSystem.ScreenPointOf(b.GameObject));

        Assert.Equal(new[] { false, true, false }, new[] { a.IsOn, b.IsOn, c.IsOn });
        Assert.Equal(new[] { "A:False", "B:True" }, log);
        Assert.False(a.Graphic!.Enabled);
        Assert.Same(b, group.ActiveToggle);

        // With switching off allowed, the same tap on B now leaves the group with no active
        // toggle.
        group.AllowSwitchOff = true;
        scene.Host.Tap(EventSystem.ScreenPointOf(b.GameObject));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Setting_without_notify_and_swapping_the_event_stay_silent()
    {
        using var scene = new UIScene();
        var log = new List<string>();
        var toggle = AddToggle(scene.Canvas, "T", 100, null, log);
        var slider = scene.Canvas.AddChild("Slider").AddComponent<Slider>();
        // Invariant formatting keeps the decimal point in "S:0.75" on machines with another
        // culture.
        slider.OnValueChanged.AddListener(v => log.Add(FormattableString.Invariant($"S:{v}")));

        toggle.SetIsOnWithoutNotify(true);
        var saved = toggle.OnValueChanged;
        // While the empty event is in place, IsOn = false reaches no listener. It also makes the
        // later IsOn = true a real change, which the restored event reports.
        toggle.OnValueChanged = new UIEvent<bool>();
        toggle.IsOn = false;
        toggle.OnValueChanged = saved;
        slider.SetValueWithoutNotify(0.5f);
        toggle.IsOn = true;
        slider.Value = 0.75f;

        Assert.Equal(new[] { "T:True", "S:0.75" }, log);
    }

    /// <summary>
    /// The fill and handle are assigned last, once their rectangles exist, and the slider then
    /// drives them from its value.
    /// </summary>
    private static Slider AddSlider(UIScene scene)
    {
        // A 500 wide track at (100, 300) with a fill and a handle in a slide area spanning the track.
        var track = UIScene.Place(scene.Canvas, "Slider", 100, 300, 500, 40);
        track.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();
        var fill = track.AddChild("Fill");
        fill.Rect.Stretch();
        fill.AddComponent<Image>();
        var area = track.AddChild("Area");
        area.Rect.Stretch();
        var handle = area.AddChild("Handle");
        // The handle is 40 wide and its centre, not its edge, marks the value.
        handle.Rect.SizeDelta = new Vector2(40, 0);
        handle.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>
    /// The second case drags to 7 / 7.4 of the track, where whole numbers must give 7 although the
    /// maximum itself is fractional.
    /// </summary>
    [Theory]
    [InlineData(false, 0.75f, 0.75f)]
    [InlineData(true, 7.4f, 7f)]
    public void Dragging_the_slider_sets_its_value_between_pointer_events(bool wholeNumbers, float maxValue, float expected)
    {
        using var scene = new UIScene();
        var slider = AddSlider(scene);
        slider.MaxValue = maxValue;
        slider.WholeNumbers = wholeNumbers;
        var events = new List<string>();
        slider.OnPointerDownEvent.AddListener(() => events.Add("down"));
        slider.OnPointerUpEvent.AddListener(() => events.Add("up"));
        // A drag of five steps can change the value several times. Recording just the first change
        // leaves the order down, change, up to compare.
        slider.OnValueChanged.AddListener(_ => { if (!events.Contains("change")) events.Add("change"); });
        scene.Host.Step();
        var y = EventSystem.ScreenPointOf(slider.GameObject).Y;

        scene.Drag(new Vector2(110, y), new Vector2(100 + 500 * (expected / maxValue), y), steps: 5);

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(new[] { "down", "change", "up" }, events);
        var fill = slider.FillRect!.WorldRect;
        // The visuals must agree with the value: for 7 of 7.4 the fill is about 473 wide, and the
        // handle's centre sits at its right end.
        Assert.Equal(500 * slider.NormalizedValue, fill.Width, 2);
        Assert.Equal(100 + 500 * slider.NormalizedValue, slider.HandleRect!.WorldRect.Center.X, 2);
    }

    [Fact]
    public void Disabled_selectables_ignore_taps_and_show_the_disabled_tint()
    {
        using var scene = new UIScene();
        var clicks = 0;
        var button = UIScene.AddButton(scene.Canvas, "B", 100, 100, 100, 100, () => clicks++);
        button.Interactable = false;
        scene.Host.Step();

        scene.Host.Tap(EventSystem.ScreenPointOf(button.GameObject));
        scene.Host.StepFrames(10);

        Assert.Equal(0, clicks);
        // An enabled button shrinks while pressed, so a scale of 1 shows that the tap caused no
        // press reaction.
        Assert.Equal(1f, button.Rect.LocalScale.X);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
    }
}
