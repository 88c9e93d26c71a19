/*
 * Drives a LoadingController through SetLoadingState and checks its spinner, label, raycast
 * blocker and sibling order, and the host's native activity indicator. The constructor builds the
 * controller under the panel root with its three parts as children and steps the host once, so a
 * test starts from the idle state. The tests then switch loading on or off and step the host where
 * an effect is expected only after a frame.
 */
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Tests.States;

namespace Lumetta.Tests.GUI;

[Collection("Engine")]
public sealed class LoadingControllerTests : IDisposable
{
    private readonly StateTestScene _scene = new();
    private readonly LoadingController _loading;
    private readonly CanvasGroup _blocker;

    public LoadingControllerTests()
    {
        var obj = _scene.Panels.GameObject.AddChild("Loading");
        _blocker = obj.AddChild("Blocker").AddComponent<CanvasGroup>();
        _blocker.Alpha = 0f;
        _blocker.BlocksRaycasts = false;
        _loading = obj.AddComponent(new LoadingController
        {
            RaycastBlockerCanvasGroup = _blocker,
            LoadingLabel = obj.AddChild("Label").AddComponent<Text>(),
            LoadingSprite = obj.AddChild("Spinner").AddComponent<Image>(),
        });
        _scene.Panels.GameObject.AddChild("Screen");
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    private SceneObject Spinner => _loading.LoadingSprite!.GameObject;

    [Fact]
    public void Turning_on_twice_and_off_once_turns_the_indicator_off_and_the_second_on_changes_nothing()
    {
        _loading.SetLoadingState(true, false, "Loading videos");
        // Added after loading began, so the last-sibling check below holds only if the controller
        // moves itself to the end again.
        _scene.Panels.GameObject.AddChild("Opened later");
        // Asks for the native indicator, another text and no blocking. Loading is already on, so
        // none of the three takes effect.
        _loading.SetLoadingState(true, true, "Other text", false);

        Assert.Equal("Loading videos", _loading.LoadingLabel!.Content);
        Assert.False(_scene.Host.ActivityIndicator.IsShown);
        Assert.True(_blocker.BlocksRaycasts);
        _scene.Host.Step();
        Assert.True(Spinner.ActiveSelf && _loading.LoadingLabel.GameObject.ActiveSelf);
        Assert.True(_loading.GameObject.IsLastSibling); // kept on top while loading

        _loading.SetLoadingState(false);
        _scene.Host.Step();

        Assert.False(_loading.IsLoading);
        Assert.False(Spinner.ActiveSelf);
        Assert.False(_loading.LoadingLabel.GameObject.ActiveSelf);
        Assert.Equal((0f, false), (_blocker.Alpha, _blocker.BlocksRaycasts));
    }

    [Fact]
    public void Turning_off_stops_a_native_indicator_someone_else_started_but_only_when_it_was_on()
    {
        _scene.Host.ActivityIndicator.Start();
        _loading.SetLoadingState(false, true);
        Assert.True(_scene.Host.ActivityIndicator.IsShown); // no change of state, nothing happens

        // The native indicator is not requested here but keeps running from the Start call above.
        // Turning loading off then stops it, although that call passes false for the native flag
        // too.
        _loading.SetLoadingState(true, false);
        Assert.True(_scene.Host.ActivityIndicator.IsShown);
        _loading.SetLoadingState(false, false);

        Assert.False(_scene.Host.ActivityIndicator.IsShown);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_blocker_is_shown_while_loading_and_blocks_touches_only_when_asked(bool blockRaycast, bool blocks)
    {
        _loading.SetLoadingState(true, false, null, blockRaycast);

        Assert.Equal(1f, _blocker.Alpha);
        Assert.Equal(blocks, _blocker.BlocksRaycasts);
    }

    /// <summary>
    /// At 180 degrees per second, -36 degrees corresponds to 0.2 s, or 0.02 s for each of the ten
    /// frames. A time scale of 0 must give the same angle as 1, because the rotation follows real
    /// time.
    /// </summary>
    [Theory]
    [InlineData(1f, 180f, -36f)]
    [InlineData(0f, 180f, -36f)]
    [InlineData(0f, 0f, 0f)]
    public void The_spinner_turns_clockwise_in_real_time(float timeScale, float speed, float degrees)
    {
        _loading.RotatingSpeed = speed;
        _loading.SetLoadingState(true);
        Time.TimeScale = timeScale;

        _scene.Host.StepFrames(10);

        Assert.Equal(degrees, Spinner.Rect.RotationDegrees, 0.01f);
    }

    [Fact]
    public void The_spinner_stands_still_while_not_loading()
    {
        _scene.Host.StepFrames(10);

        Assert.Equal(0f, Spinner.Rect.RotationDegrees);
        Assert.False(Spinner.ActiveSelf);
    }
}
