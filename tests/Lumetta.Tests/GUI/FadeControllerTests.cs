/*
 * Drives a FadeController on an overlay beside one other panel and checks its alpha, its place
 * among the siblings, its input blocking and its callbacks. The constructor builds the overlay and
 * runs one frame; each test then requests fades and steps the host, since alpha and callbacks
 * advance with frames. Order and input blocking are asserted right after the request, without a
 * step.
 */
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Tests.States;

namespace Lumetta.Tests.GUI;

[Collection("Engine")]
public sealed class FadeControllerTests : IDisposable
{
    private readonly StateTestScene _scene = new();
    private readonly FadeController _fade;
    private readonly CanvasGroup _overlay;
    private readonly List<string> _callbacks = [];

    public FadeControllerTests()
    {
        var obj = new SceneObject("Fade");
        _overlay = obj.AddComponent<CanvasGroup>();
        _fade = obj.AddComponent(new FadeController { CanvasGroup = _overlay });
        // A second child is needed to tell first from last; an overlay on its own would be both.
        _scene.Panels.GameObject.AddChild("Screen");
        obj.SetParent(_scene.Panels.GameObject);
        // Starting at the bottom means that only the controller can have moved the overlay to the
        // top by the first test.
        obj.SetAsFirstSibling();
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Records the name when run, so the list shows which callbacks ran, how often and in what
    /// order.
    /// </summary>
    private Action Callback(string name) => () => _callbacks.Add(name);

    [Fact]
    public void The_overlay_starts_clear_on_top_and_settles_without_a_fade()
    {
        Assert.Equal(0f, _overlay.Alpha, 0.001f);
        Assert.True(_fade.GameObject.IsLastSibling);
        _scene.Host.Step();
        Assert.False(_fade.IsFading);
    }

    /// <summary>
    /// The row with 0 stops scaled time, so a fade that used it would never move.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_fade_takes_one_second_of_real_time_and_runs_its_callback_once_on_the_frame_after(float timeScale)
    {
        Time.TimeScale = timeScale;
        _fade.FadeOut(FadeType.All, Callback("out"));

        _scene.Host.StepSeconds(0.5);
        // Half of the one-second fade should give about 0.5; the tolerance absorbs the length of a
        // frame.
        Assert.Equal(0.5f, _overlay.Alpha, 0.03f);
        Assert.True(_fade.IsFading);

        // Stops at the first frame with full alpha, where the callback must still be outstanding;
        // the following frames run it.
        Assert.True(_scene.Host.RunUntil(() => _overlay.Alpha > 0.999f, 1));
        Assert.Empty(_callbacks);
        _scene.Host.StepFrames(5);
        Assert.Equal(["out"], _callbacks);
        Assert.False(_fade.IsFading);
    }

    [Fact]
    public void A_fade_requested_during_another_restarts_from_its_own_start_and_the_newer_callback_wins()
    {
        _fade.FadeOut(FadeType.All, Callback("out"));
        _scene.Host.StepSeconds(0.5);

        _fade.FadeIn(Callback("in"));
        _scene.Host.Step();
        Assert.True(_overlay.Alpha > 0.9f); // from 1, not from the 0.5 it had reached

        // 1.2 seconds leave a margin over the one-second fade. Only "in" may have run, so the
        // replaced callback is dropped and not called early.
        _scene.Host.StepSeconds(1.2);
        Assert.Equal(0f, _overlay.Alpha, 0.001f);
        Assert.Equal(["in"], _callbacks);
    }

    [Fact]
    public void A_fade_requested_without_callback_keeps_the_pending_one()
    {
        _fade.FadeOut(FadeType.All, Callback("out"));
        _scene.Host.StepSeconds(0.5);

        // Passing no callback does not clear the stored one, so "out" runs when this fade-in ends.
        _fade.FadeIn();
        _scene.Host.StepSeconds(1.2);

        Assert.Equal(["out"], _callbacks);
    }

    [Theory]
    [InlineData(FadeType.All, true, true)]
    [InlineData(FadeType.Game, false, false)]
    public void Fading_out_covers_everything_and_blocks_input_or_goes_behind_the_panels(FadeType type, bool onTop, bool blocks)
    {
        // Cleared first so that a true value in the first row must come from FadeOut.
        _overlay.BlocksRaycasts = false;

        _fade.FadeOut(type);

        Assert.Equal(onTop, _fade.GameObject.IsLastSibling);
        Assert.Equal(!onTop, _fade.GameObject.SiblingIndex == 0);
        Assert.Equal(blocks, _overlay.BlocksRaycasts);
    }

    [Fact]
    public void Fading_in_lets_input_through()
    {
        // This fade turns input blocking on, so the false below shows that FadeIn switched it off.
        _fade.FadeOut(FadeType.All);

        _fade.FadeIn();

        Assert.False(_overlay.BlocksRaycasts);
    }
}
