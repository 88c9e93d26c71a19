/*
 * Exercises toggles and the components that follow them in a small scene stepped by hand. A test
 * builds the objects it needs, steps the host so that components can start, changes a toggle, and
 * then reads colours, enabled flags or the values a listener heard. Checks made without a step
 * after the change demand an immediate effect, while those after StepSeconds look at a fade. The
 * scene belongs to the test instance and goes away in Dispose.
 */
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Utils;
using Lumetta.Infra;

namespace Lumetta.Tests.GuiUtils;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because Time.TimeScale
/// and the like are static.
/// </summary>
[Collection("Engine")]
public sealed class ToggleBehaviourTests : IDisposable
{
    private readonly SmallScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The toggle gets its starting value before the group is added, so the group meets it already
    /// set. The check mark starts at alpha 0.5, so neither expected result, 0 or 1, can pass unless
    /// something wrote the colour.
    /// </summary>
    private (Toggle Toggle, ToggleGraphicsGroup Group, Image Check) GraphicsGroup(bool startsOn)
    {
        var obj = _scene.Child("Toggle");
        obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(startsOn);
        var check = obj.AddChild("Check").AddComponent(new Image { Color = Color.White.WithAlpha(0.5f) });
        var group = obj.AddComponent(new ToggleGraphicsGroup { TargetGraphicCheckmarks = [check] });
        return (toggle, group, check);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_checkmarks_show_the_starting_value_on_the_first_frame_without_a_fade(bool startsOn, float alpha)
    {
        var (_, _, check) = GraphicsGroup(startsOn);
        _scene.Host.Step();
        Assert.Equal(alpha, check.Color.A);
    }

    [Fact]
    public void Flipping_the_toggle_fades_the_checkmarks_over_the_fade_duration_even_while_time_is_stopped()
    {
        var (toggle, _, check) = GraphicsGroup(startsOn: false);
        _scene.Host.Step();
        // Stopping time after the first step means the fade has to run on unscaled time to move at
        // all.
        Time.TimeScale = 0f;

        toggle.IsOn = true;
        // The bounds fit a fade of about 0.3 s: 0.15 s in, alpha is near 0.5, and at 0.35 s it
        // must be exactly 1.
        _scene.Host.StepSeconds(0.15);
        Assert.InRange(check.Color.A, 0.35f, 0.65f);
        _scene.Host.StepSeconds(0.2);
        Assert.Equal(1f, check.Color.A);

        toggle.IsOn = false;
        _scene.Host.StepSeconds(0.35);
        Assert.Equal(0f, check.Color.A);
    }

    [Fact]
    public void A_silent_set_fades_the_checkmarks_but_calls_no_listener()
    {
        var (toggle, _, check) = GraphicsGroup(startsOn: false);
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        _scene.Host.Step();

        // The check mark has to follow although OnValueChanged stays quiet, so the graphics cannot
        // depend on that event alone.
        toggle.SetValueNoEventTrigger(true);
        Assert.True(toggle.IsOn);
        _scene.Host.StepSeconds(0.4);

        Assert.Equal(1f, check.Color.A);
        Assert.Empty(heard);
    }

    [Fact]
    public void The_value_set_on_waking_is_replaced_by_the_toggle_value_at_start()
    {
        var obj = _scene.Child("Toggle");
        var toggle = obj.AddComponent<Toggle>();
        var check = obj.AddChild("Check").AddComponent(new Image());
        // With the object inactive, the group wakes at SetActive(true). Waking asks for true, but
        // the toggle was never switched on, so the start must end at off and alpha 0.
        obj.SetActive(false);
        obj.AddComponent(new ToggleGraphicsGroup { TargetGraphicCheckmarks = [check], SetValueOnAwake = true, ValueToSetOnAwake = true });
        obj.SetActive(true);
        _scene.Host.StepSeconds(0.5);
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, check.Color.A);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_complex_transition_colours_the_target_and_switches_the_graphics(bool value)
    {
        var obj = _scene.Child("Toggle");
        var background = obj.AddComponent<Image>();
        var toggle = obj.AddComponent(new Toggle { TargetGraphic = background });
        var onGraphic = obj.AddChild("On").AddComponent<Image>();
        var offGraphic = obj.AddChild("Off").AddComponent<Image>();
        var selected = Color.FromHex("#FF6B9A");
        var unselected = Color.FromHex("#8E7DBE");
        obj.AddComponent(new ToggleComplexGraphicsTransition
        {
            Toggle = toggle,
            SelectedColor = selected,
            UnselectedColor = unselected,
            GraphicsEnabledOnSelection = [onGraphic],
            GraphicsDisabledOnSelection = [offGraphic],
        });
        _scene.Host.Step();

        // A new toggle is off, so the false case also covers an assignment that changes nothing.
        toggle.IsOn = value;
        Assert.Equal(value ? selected : unselected, background.Color);
        Assert.Equal(value, onGraphic.Enabled);
        Assert.Equal(!value, offGraphic.Enabled);

        // No step follows, so a silent set must recolour the target at once.
        toggle.SetValueNoEventTrigger(!value);
        Assert.Equal(!value ? selected : unselected, background.Color);
    }

    [Fact]
    public void The_complex_transition_without_a_toggle_logs_and_disables_itself()
    {
        var obj = _scene.Child("Lonely");
        var transition = obj.AddComponent<ToggleComplexGraphicsTransition>();
        // No step is run first: the missing toggle has to be noticed while the component is being
        // added.
        Assert.False(transition.Enabled);
        Assert.Contains(_scene.Sink.Messages, m => m.StartsWith("[ToggleComplexGraphicsTransition] Toggle is null!!!", StringComparison.Ordinal) && m.Contains("Lonely", StringComparison.Ordinal));
    }

    [Fact]
    public void Replicate_state_brings_the_target_to_the_base_value_and_tells_its_listeners()
    {
        var baseToggle = _scene.Child("Base").AddComponent<Toggle>();
        baseToggle.SetIsOnWithoutNotify(true);
        var target = _scene.Child("Target").AddComponent<Toggle>();
        var heard = new List<bool>();
        target.OnValueChanged.AddListener(heard.Add);
        _scene.Child("Replicate").AddComponent(new ToggleReplicateState { BaseToggle = baseToggle, TargetToggle = target });

        _scene.Host.Step();

        Assert.True(target.IsOn);
        // Exactly one entry means the copy notifies listeners, and does so once.
        Assert.Equal([true], heard);
    }
}
