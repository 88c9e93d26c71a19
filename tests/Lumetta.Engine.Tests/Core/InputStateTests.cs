/*
 * Checks how raw key, gamepad and pointer input becomes per-frame state. The Set and Tap calls
 * only record what happened; BeginFrame turns it into down, held and up values that stay fixed
 * until the next BeginFrame. Most tests therefore alternate the two on a bare InputState, and the
 * last one follows the same path through a host's frames and the static Inputs.
 */
using System.Numerics;
using Lumetta.Engine.Input;

namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class InputStateTests
{
    /// <summary>
    /// Reads all three values together, so one comparison also catches an edge that shows up where
    /// it shouldn't.
    /// </summary>
    private static (bool Down, bool Held, bool Up) Read(InputState input, Key key) => (input.GetKeyDown(key), input.GetKey(key), input.GetKeyUp(key));

    [Fact]
    public void Key_edges_last_one_frame()
    {
        var input = new InputState();

        input.SetKey(Key.Space, true);
        Assert.Equal((false, false, false), Read(input, Key.Space)); // nothing until the frame begins
        input.BeginFrame();
        Assert.Equal((true, true, false), Read(input, Key.Space));
        // With no new input the key stays held, but its down edge is gone.
        input.BeginFrame();
        Assert.Equal((false, true, false), Read(input, Key.Space));
        input.SetKey(Key.Space, false);
        input.BeginFrame();
        Assert.Equal((false, false, true), Read(input, Key.Space));
        input.BeginFrame();
        Assert.Equal((false, false, false), Read(input, Key.Space));
        Assert.Equal((false, false, false), Read(input, Key.Enter));
    }

    [Fact]
    public void Tapped_key_is_down_on_the_next_frame_and_up_on_the_one_after()
    {
        var input = new InputState();

        // A tap needs no matching release: the first BeginFrame shows the press and the second
        // shows the release by itself, so even a very short tap is seen for a whole frame.
        input.TapKey(Key.Enter);
        input.BeginFrame();
        Assert.Equal((true, true, false), Read(input, Key.Enter));
        input.BeginFrame();
        Assert.Equal((false, false, true), Read(input, Key.Enter));
        input.BeginFrame();
        Assert.Equal((false, false, false), Read(input, Key.Enter));
    }

    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Backspace, true)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Space, false)]
    public void Back_is_released_by_escape_or_backspace(Key key, bool isBack)
    {
        var input = new InputState();
        input.SetKey(key, true);
        input.BeginFrame();
        // Pressing the key isn't enough; BackReleased follows the release edge and, like other
        // edges, lasts one frame.
        Assert.False(input.BackReleased);

        input.SetKey(key, false);
        input.BeginFrame();
        Assert.Equal(isBack, input.BackReleased);
        input.BeginFrame();
        Assert.False(input.BackReleased);
    }

    /// <summary>
    /// Arrow keys count as -1 or 1, are added to the pad value and the sum is limited to -1..1.
    /// Right with pad 0.7 gives 1.7, cut to 1, while Down with pad 0.5 gives -1 + 0.5 = -0.5.
    /// Opposite arrows cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Right }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.Left }, 0f, 0f, -1f, 0f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Up }, 0f, 0f, 0f, 1f)]
    [InlineData(new[] { Key.Down, Key.Right }, 0f, 0f, 1f, -1f)]
    [InlineData(new[] { Key.Right }, 0.7f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -0.5f, 0f, -1f, 0f)]
    [InlineData(new[] { Key.Down }, 0f, 0.5f, 0f, -0.5f)]
    [InlineData(new Key[0], 0.4f, -0.3f, 0.4f, -0.3f)]
    public void Axes_come_from_the_arrows_and_stay_within_one(Key[] held, float padX, float padY, float horizontal, float vertical)
    {
        var input = new InputState();
        foreach (var k in held) input.SetKey(k, true);
        input.SetGamepadAxes(new Vector2(padX, padY));
        input.BeginFrame();

        Assert.Equal(horizontal, input.GetAxis("Horizontal"), 5);
        Assert.Equal(vertical, input.GetAxis("Vertical"), 5);
        // The mouse axis reads zero here because neither arrows nor pad feed it.
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Pointer_reports_press_and_release_edges()
    {
        var input = new InputState();
        // There is no pointer until a position has been set and a frame has begun.
        Assert.False(input.HasPointer);

        input.SetPointer(new Vector2(10, 20), true);
        input.BeginFrame();
        Assert.True(input.HasPointer);
        Assert.Equal((true, true, false), (input.PointerPressed, input.PointerHeld, input.PointerReleased));
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);

        // Moving while held updates the position without raising a second press.
        input.SetPointer(new Vector2(15, 25), true);
        input.BeginFrame();
        Assert.Equal((false, true, false), (input.PointerPressed, input.PointerHeld, input.PointerReleased));
        Assert.Equal(new Vector2(15, 25), input.PointerPosition);

        input.SetPointer(new Vector2(15, 25), false);
        input.BeginFrame();
        Assert.Equal((false, false, true), (input.PointerPressed, input.PointerHeld, input.PointerReleased));
        input.BeginFrame();
        Assert.Equal((false, false, false), (input.PointerPressed, input.PointerHeld, input.PointerReleased));
    }

    [Fact]
    public void Components_see_a_key_press_exactly_once_through_the_host()
    {
        using var host = TestHosts.Create();
        var seen = new List<string>();
        var probe = host.CreateRoot("obj").AddComponent(new Probe([], "p"));
        probe.OnUpdateDo = _ =>
        {
            if (Inputs.GetKeyDown(Key.A)) seen.Add($"down@{Time.FrameCount}");
            if (Inputs.GetKeyUp(Key.A)) seen.Add($"up@{Time.FrameCount}");
        };
        // This uses up frame 1 with no input, so the key pressed after it is first seen in frame
        // 2.
        host.Step();

        host.PressKey(Key.A);
        // Two frames are needed: one for the down edge and one for the up edge that follows
        // without a release call.
        host.StepFrames(2);

        Assert.Equal(["down@2", "up@3"], seen);
    }
}
