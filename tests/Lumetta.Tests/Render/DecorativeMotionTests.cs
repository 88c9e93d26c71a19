/*
 * Checks the components that move, scale or fade decorations, with time stepped by hand in a
 * SmallScene made anew for each test. Most tween tests add the component to an inactive object,
 * because activating it is what starts the motion; listeners and start values must be in place
 * before that. The asserts then compare the object's Rect or alpha with values worked out from the
 * component's settings.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.Render;
using Lumetta.Tests.GuiUtils;

namespace Lumetta.Tests.Render;

[Collection("Engine")]
public sealed class DecorativeMotionTests : IDisposable
{
    private readonly SmallScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_scale_in_grows_from_zero_to_the_current_size_and_raises_start_and_finish_once()
    {
        var obj = _scene.Child("Badge");
        // The size at activation is the tween's end value, so it is set to something other than
        // one to tell the two apart.
        obj.Rect.LocalScale = new Vector3(2f, 2f, 1f);
        obj.SetActive(false);
        var tween = obj.AddComponent(new TweenOnAction { TweenTime = 0.5f, DisableOnFinish = true });
        var started = 0;
        var finished = 0;
        tween.OnStart.AddListener(() => started++);
        tween.OnFinish.AddListener(() => finished++);

        obj.SetActive(true);
        // Checked before any step: the object is at zero at once and is not drawn at full size for
        // a frame.
        Assert.Equal(Vector3.Zero, obj.Rect.LocalScale);
        _scene.Host.StepSeconds(0.25);
        // Half of 2 is 1; the wide range leaves the easing curve free.
        Assert.InRange(obj.Rect.LocalScale.X, 0.5f, 1.5f);
        _scene.Host.StepSeconds(0.5);

        Assert.Equal(new Vector3(2f, 2f, 1f), obj.Rect.LocalScale);
        Assert.Equal(1, started);
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);
        Assert.Empty(tween.ActiveTweens);
    }

    [Fact]
    public void Re_enabling_while_growing_still_ends_at_the_full_size()
    {
        var obj = _scene.Child("Badge");
        obj.SetActive(false);
        obj.AddComponent(new TweenOnAction { TweenTime = 0.5f });
        obj.SetActive(true);
        _scene.Host.StepSeconds(0.2);
        // Interrupted at 0.2 of 0.5 seconds, with the scale only partly grown. If the next start
        // took that partial scale as its end value, the badge would stay too small for good.
        obj.SetActive(false);
        obj.SetActive(true);
        _scene.Host.StepSeconds(0.6);
        Assert.Equal(Vector3.One, obj.Rect.LocalScale);
    }

    [Theory]
    [InlineData(TweenOnAction.TweenTypeEnum.PositionUsingParameters)]
    [InlineData(TweenOnAction.TweenTypeEnum.ScaleUsingParameters)]
    public void Parameter_tweens_go_from_From_to_To(TweenOnAction.TweenTypeEnum type)
    {
        var obj = _scene.Child("Cloud");
        obj.SetActive(false);
        var from = new Vector3(-200f, 0f, 1f);
        var to = new Vector3(200f, 40f, 1f);
        // Delay is set to 5 seconds, yet the end value is expected after 1.05, so these two types
        // do not wait for it.
        obj.AddComponent(new TweenOnAction { TweenType = type, TweenTime = 1f, From = from, To = to, Delay = 5f });
        obj.SetActive(true);
        Vector3 Value() => type == TweenOnAction.TweenTypeEnum.PositionUsingParameters ? obj.Rect.LocalPosition : obj.Rect.LocalScale;
        Assert.Equal(from, Value());
        _scene.Host.StepSeconds(1.05);
        Assert.Equal(to, Value());
    }

    [Fact]
    public void An_alpha_run_fades_every_target_back_and_forth_for_ever()
    {
        var obj = _scene.Child("Star");
        var image = obj.AddComponent<Image>();
        var group = obj.AddComponent<CanvasGroup>();
        obj.SetActive(false);
        // Both an image and a group are given, and each gets its own tween, hence the count of 2
        // at the end.
        var tween = obj.AddComponent(new TweenOnAction { TweenType = TweenOnAction.TweenTypeEnum.Alpha, TweenTime = 1f, SpriteRenderer = image, CanvasGroup = group });
        var finished = 0;
        tween.OnFinish.AddListener(() => finished++);
        obj.SetActive(true);
        Assert.Equal(0.4f, image.Color.A, 0.001f);
        Assert.Equal(0.4f, group.Alpha, 0.001f);

        _scene.Host.StepSeconds(1.0);
        // One leg from 0.4 to 1 takes a second and the next leads back. The tolerance covers the
        // frame steps around the turning points.
        Assert.Equal(1f, group.Alpha, 0.06f);
        _scene.Host.StepSeconds(1.0);
        Assert.Equal(0.4f, group.Alpha, 0.06f);
        // The run loops, so it has no end to report.
        Assert.Equal(0, finished);
        Assert.Equal(2, tween.ActiveTweens.Count);
    }

    [Fact]
    public void A_floating_element_bobs_around_its_place_and_stopping_puts_it_back()
    {
        var obj = _scene.Child("Balloon");
        var floating = obj.AddComponent(new FloatingBehavior { FloatType = FloatingBehavior.FloatBehaviour.Vertical, FloatingHeight = 500f, velocity = 5f, ResetPositionOnStopFloat = true });
        var ys = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            _scene.Host.Step();
            ys.Add(obj.Rect.LocalPosition.Y);
        }
        Assert.Equal(0f, obj.Rect.LocalPosition.X);
        // The offsets sum to about height / velocity × sin(phase).
        Assert.InRange(ys.Max(), 90f, 110f);
        // 500 / 5 gives 100, and both bounds allow 10 either way. The hundred frames have to be
        // enough to pass a peak and a trough.
        Assert.InRange(ys.Min(), -110f, -90f);

        floating.StopFloat();
        Assert.False(floating.IsFloating);
        Assert.Equal(Vector3.Zero, obj.Rect.LocalPosition);
        // Further frames show that the float has really stopped and was not just moved back once.
        _scene.Host.StepFrames(10);
        Assert.Equal(Vector3.Zero, obj.Rect.LocalPosition);

        floating.PlayFloat();
        _scene.Host.StepFrames(10);
        Assert.NotEqual(0f, obj.Rect.LocalPosition.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_random_position_lands_within_the_range_of_the_screen_centre(bool vertical)
    {
        for (var i = 0; i < 20; i++)
        {
            // The place is picked on activation, so every round needs a new object.
            var obj = _scene.Child("Fish" + i);
            obj.SetActive(false);
            obj.AddComponent(new RandomPosition { SpawningRange = 300f, Padding = 50f, Vertical = vertical });
            obj.SetActive(true);
            var centre = obj.WorldRect.Center;
            // The screen centre is at (640, 360).
            var along = vertical ? centre.Y - 360f : centre.X - 640f;
            var across = vertical ? centre.X - 640f : centre.Y - 360f;
            // The padding shifts both ends the same way: -300 + 50 is -250 and 300 + 50 is 350.
            Assert.InRange(along, -250.01f, 350.01f);
            Assert.Equal(0f, across, 0.01f);
        }
    }

    [Fact]
    public void Animate_transform_steps_at_most_24_times_a_second_at_60_frames_a_second()
    {
        var obj = _scene.Child("Sun");
        var animate = obj.AddComponent(new AnimateTransform { AnimateRotation = true, RotationPerSecond = 48f, AnimatePosition = true, XPositionPerSecond = 24f });
        _scene.Host.StepSeconds(1.0, 1f / 60f);

        // 1/24 second is 2.5 frames at 60 a second. Steps fall on whole frames, so waiting three
        // frames each time gives about 20 steps, not the full 24.
        Assert.InRange(animate.StepCount, 18, 24);
        // Each step turns by a fixed 48 / 24 = 2 degrees, so 20 steps give 40 degrees and the
        // skipped time is not made up.
        Assert.Equal(animate.StepCount * 2f, obj.Rect.RotationDegrees, 0.01f);
        // Each step moves 24 / 24 = 1 unit. The lower bound allows for a path that is not quite
        // straight.
        Assert.InRange(obj.Rect.LocalPosition.Length(), animate.StepCount * 0.9f, animate.StepCount * 1.0001f);
    }

    [Fact]
    public void A_looped_scale_pulses_between_its_scales_and_resets_when_disabled()
    {
        var obj = _scene.Child("Heart");
        var pulse = obj.AddComponent<LoopedScaleTween>();
        // With the default settings it starts at 0.8 as soon as it is added, reaches 1.2 after one
        // second and is back after two.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), obj.Rect.LocalScale);
        _scene.Host.StepSeconds(0.5);
        Assert.Equal(1f, obj.Rect.LocalScale.X, 0.02f);
        _scene.Host.StepSeconds(0.5);
        Assert.Equal(1.2f, obj.Rect.LocalScale.X, 0.01f);
        _scene.Host.StepSeconds(1.0);
        Assert.Equal(0.8f, obj.Rect.LocalScale.X, 0.01f);

        pulse.Enabled = false;
        // The reset happens on disabling, with no frame needed in between.
        Assert.Equal(Vector3.One, obj.Rect.LocalScale);
        _scene.Host.StepSeconds(0.3);
        Assert.Equal(Vector3.One, obj.Rect.LocalScale);
    }
}
