/*
 * Checks the Animator's states, triggers and bool parameters on one object in a SmallScene whose
 * time is stepped by hand. A parameter set on the animator takes effect at the next step, and the
 * playing clip then moves or scales the object's Rect, which the asserts read.
 */
using Lumetta.Engine.Animation;
using Lumetta.Tests.GuiUtils;

namespace Lumetta.Tests.Render;

[Collection("Engine")]
public sealed class AnimatorTests
{
    [Fact]
    public void Names_hash_with_fnv1a()
    {
        // The published 32-bit FNV-1a result for "a". It lies above int.MaxValue, so the constant
        // cast compiles only inside unchecked.
        Assert.Equal(unchecked((int)0xe40c292cu), Animator.StringToHash("a"));
        Assert.Equal(Animator.StringToHash("Idle"), Animator.StringToHash("Idle"));
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("Jump"));
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_and_the_animator_returns_to_the_default_state()
    {
        using var scene = new SmallScene();
        var obj = scene.Child("Bunny");
        var animator = obj.AddComponent(new Animator()
            .AddState("Idle", AnimationClip.Idle())
            .AddState("Jump", AnimationClip.Jump(height: 80f, duration: 0.5f))
            .AddTriggerTransition("Clicked", "Jump"));
        scene.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetTrigger("Clicked");
        scene.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        // Taking the transition uses up the trigger; if it stayed set, the jump could start again.
        Assert.False(animator.IsTriggerSet("Clicked"));
        scene.Host.StepSeconds(0.25);
        // Halfway through the 0.5 second jump: close to the top height of 80, with a normalized
        // time around 0.5. The ranges allow for frame steps.
        Assert.InRange(obj.Rect.LocalPosition.Y, 60f, 80f);
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.4f, 0.6f);

        // About 0.55 seconds in all, past the end of the clip.
        scene.Host.StepSeconds(0.3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, obj.Rect.LocalPosition.Y, 0.001f);
    }

    [Fact]
    public void A_bool_parameter_holds_its_state_and_a_disabled_animator_freezes()
    {
        using var scene = new SmallScene();
        var obj = scene.Child("Cat");
        var animator = obj.AddComponent(new Animator()
            .AddState("Idle", AnimationClip.Idle())
            .AddState("Sleep", AnimationClip.Pulse(0.1f, 1f))
            .AddBoolTransition("Sleeping", true, "Sleep")
            .AddBoolTransition("Sleeping", false, "Idle"));
        animator.SetBool("Sleeping", true);
        scene.Host.StepSeconds(0.25);
        Assert.True(animator.GetBool("Sleeping"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Sleep"));
        // The pulse must be visibly under way, or the freeze check below would pass on an object
        // that never moved.
        Assert.True(obj.Rect.LocalScale.X > 1.05f);

        animator.Enabled = false;
        var frozen = obj.Rect.LocalScale;
        scene.Host.StepSeconds(0.3);
        // Disabling holds the pose exactly as it was and does not put the scale back.
        Assert.Equal(frozen, obj.Rect.LocalScale);

        animator.Enabled = true;
        animator.SetBool("Sleeping", false);
        scene.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }
}
