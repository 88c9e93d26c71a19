/*
 * Taps characters in a small scene and checks which animation, sound and log entries
 * TriggerAnimationEvents answers with. Character builds one with an idle state and a state per
 * trigger, named after the trigger with "State" added, which is how the tests recognise what
 * plays. The random choice of a trigger is tested twice, with real draws for the general rule and
 * with ScriptedRandom for the exact limit. Animations advance only when the scene's host is
 * stepped, so each test steps before it reads the animator.
 */
using Lumetta.Engine;
using Lumetta.Engine.Animation;
using Lumetta.Engine.UI;
using Lumetta.Render;
using Lumetta.Tests.GuiUtils;

namespace Lumetta.Tests.Render;

[Collection("Engine")]
public sealed class TriggerAnimationEventsTests : IDisposable
{
    private readonly SmallScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The image gives the character a surface that a tap can hit. Each wiggle lasts 0.4 seconds,
    /// so stepping 0.5 seconds is enough to bring the animator back to Idle.
    /// </summary>
    private (TriggerAnimationEvents Events, Animator Animator) Character(string name, params string[] triggers)
    {
        var obj = _scene.Child(name);
        obj.AddComponent(new Image { Color = Color.FromHex("#FFB703") });
        var animator = new Animator().AddState("Idle", AnimationClip.Idle());
        foreach (var trigger in triggers)
            animator.AddState(trigger + "State", AnimationClip.Wiggle(duration: 0.4f)).AddTriggerTransition(trigger, trigger + "State");
        obj.AddComponent(animator);
        var events = obj.AddComponent(new TriggerAnimationEvents { OnClickTriggers = triggers, AudioOnClick = "Pop" });
        // Runs one frame with the new components before a test taps them.
        _scene.Host.Step();
        return (events, animator);
    }

    private void Tap(SceneObject obj) => _scene.Host.Tap(EventSystem.ScreenPointOf(obj));

    [Fact]
    public void A_tap_plays_a_click_animation_with_its_sound_and_the_trigger_is_cleared_after_two_frames()
    {
        var (events, animator) = Character("Bunny", "Jump", "Spin", "Wave");
        // Press and release are done by hand, one frame each, so that the test knows how many
        // frames have passed when it looks at the trigger.
        _scene.Host.Input.SetPointer(EventSystem.ScreenPointOf(events.GameObject), true);
        _scene.Host.Step();
        _scene.Host.Input.SetPointer(EventSystem.ScreenPointOf(events.GameObject), false);
        _scene.Host.Step();

        var chosen = events.OnClickTriggers[events.LastOnClickTriggerIndex];
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(chosen + "State"));
        Assert.Equal(["sound:Pop"], _scene.Host.RecordedAudio.Calls);
        _scene.Host.StepFrames(2);
        Assert.False(animator.IsTriggerSet(chosen));
    }

    [Fact]
    public void With_two_triggers_a_tap_repeats_the_last_one_only_with_the_warning()
    {
        var (events, _) = Character("Bunny", "Jump", "Spin");
        // The first click only sets a last index, so that each round of the loop has one to
        // compare with.
        events.TriggerClick(false);
        for (var i = 0; i < 200; i++)
        {
            var last = events.LastOnClickTriggerIndex;
            var warningsBefore = Warnings(events);
            events.TriggerClick(false);
            // The warning also comes when the tenth redraw found the other trigger, so only a repeat is sure to bring one.
            var added = Warnings(events) - warningsBefore;
            // A repeat must bring exactly one warning. A change may bring none or one.
            Assert.InRange(added, events.LastOnClickTriggerIndex == last ? 1 : 0, 1);
        }
    }

    [Theory]
    // How many draws in a row come out on the last trigger before one does not.
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(9, 1, false)]
    [InlineData(10, 1, true)]
    [InlineData(11, 0, true)]
    public void With_two_triggers_the_last_one_is_drawn_again_at_most_ten_times_and_the_tenth_redraw_warns(int drawsOfTheLast, int chosen, bool warned)
    {
        var (events, _) = Character("Bunny", "Jump", "Spin");
        // The single 0 serves the first click, which makes "Jump" the last trigger. If that click
        // drew more than once, the empty queue would throw.
        var draws = new ScriptedRandom(0);
        events.RandomSource = draws;
        events.TriggerClick(false);
        // The zeros are draws of the last trigger, and the 1 after them is the other. With 10
        // zeros the tenth redraw reaches the 1 and index 1 is chosen; with 11 the redraws run out
        // before it and index 0 is kept.
        draws.Script([.. Enumerable.Repeat(0, drawsOfTheLast), 1]);

        events.TriggerClick(false);

        Assert.Equal(chosen, events.LastOnClickTriggerIndex);
        // One draw and at most ten redraws make 11, however many more the script holds.
        Assert.Equal(Math.Min(drawsOfTheLast + 1, 11), draws.Drawn);
        Assert.Equal(warned ? 1 : 0, Warnings(events));
    }

    /// <summary>
    /// Counts only warnings whose context is this very component, so other characters in the scene
    /// don't add to the number.
    /// </summary>
    private int Warnings(TriggerAnimationEvents events) =>
        _scene.Sink.Entries.Count(e => ReferenceEquals(e.Context, events) && e.Message == "Randomization issue? Randomization count = 10");

    /// <summary>Gives the draws it is told, in order, and counts them.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        private readonly Queue<int> _draws = new(draws);

        public int Drawn { get; private set; }

        public void Script(int[] draws)
        {
            // Draws left over from the previous script are dropped and the counter starts again,
            // so Drawn covers only the click that follows.
            _draws.Clear();
            foreach (var draw in draws) _draws.Enqueue(draw);
            Drawn = 0;
        }

        /// <summary>
        /// The upper limit is ignored, so a script must hold only valid trigger indexes. Running
        /// out of draws throws, which exposes a redraw too many.
        /// </summary>
        public override int Next(int maxValue)
        {
            Drawn++;
            return _draws.Dequeue();
        }
    }

    [Fact]
    public void A_tap_outside_the_character_or_under_something_drawn_above_it_does_nothing()
    {
        var (events, _) = Character("Bunny", "Jump");
        _scene.Host.Tap(new System.Numerics.Vector2(20, 20));
        Assert.False(events.Clicked);

        // The cover is made after the character and so lies above it. It is partly transparent,
        // which shows that a tap is stopped even where the character can be seen through it.
        var cover = _scene.Child("Cover", new System.Numerics.Vector2(600, 600));
        cover.AddComponent(new Image { Color = Palette().WithAlpha(0.6f) });
        Tap(events.GameObject);
        Assert.False(events.Clicked);
    }

    private static Color Palette() => Color.FromHex("#3A2E6E");

    [Fact]
    public void A_tap_while_a_listed_state_plays_is_ignored_with_an_error()
    {
        var (events, animator) = Character("Bunny", "Jump");
        events.IgnoreEventIfAnimatorStates = ["JumpState"];
        events.TriggerClick(false);
        _scene.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("JumpState"));
        // Removes the sound of the first click, so that the empty list at the end speaks for the
        // ignored tap alone.
        _scene.Host.RecordedAudio.Calls.Clear();

        Tap(events.GameObject);

        Assert.Contains("Ignore triggering the same animation twice!", _scene.Sink.Messages);
        Assert.Empty(_scene.Host.RecordedAudio.Calls);
    }

    [Fact]
    public void Without_multiple_clicks_only_the_first_tap_after_a_reset_reacts()
    {
        var (events, animator) = Character("Bunny", "Jump");
        events.AllowMultipleClicks = false;
        Tap(events.GameObject);
        // The jump has to be over before the second tap. Otherwise the animator would still be in
        // JumpState and the check for Idle would say nothing about the tap.
        _scene.Host.StepSeconds(0.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        Tap(events.GameObject);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Single(_scene.Host.RecordedAudio.Calls);

        // A reset makes the character ready for one more click.
        events.ResetPage();
        Tap(events.GameObject);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("JumpState"));
    }

    [Fact]
    public void A_tap_propagates_to_the_targets_and_events_survive_targets_that_point_at_each_other()
    {
        var (first, firstAnimator) = Character("Bunny", "Jump");
        var (second, secondAnimator) = Character("Cat", "Jump");
        // The targets form a circle, so an event passed on without a limit would go round for
        // ever.
        first.PropagateToTargets = [second];
        second.PropagateToTargets = [first];

        Tap(first.GameObject);
        Assert.True(secondAnimator.GetCurrentAnimatorStateInfo(0).IsName("JumpState"));

        // Both animations must have ended, or the states checked below could be left over from the
        // tap.
        _scene.Host.StepSeconds(0.5);
        first.TriggerAnimatorEvent("Jump", "Boing");
        _scene.Host.Step();
        Assert.True(firstAnimator.GetCurrentAnimatorStateInfo(0).IsName("JumpState"));
        Assert.True(secondAnimator.GetCurrentAnimatorStateInfo(0).IsName("JumpState"));
        Assert.Contains("sound:Boing", _scene.Host.RecordedAudio.Calls);

        // This name is a command and not a trigger: it disables the animator. ResetPage enables it
        // again and returns it to Idle.
        first.TriggerAnimatorEvent("stopplayback");
        Assert.False(firstAnimator.Enabled);
        first.ResetPage();
        Assert.True(firstAnimator.Enabled);
        Assert.True(firstAnimator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }
}
