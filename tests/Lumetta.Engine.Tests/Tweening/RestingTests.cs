/*
 * Exercises the host's resting state, in which ambient tweens stop moving once no input has
 * arrived for the configured delay. Each test steps a headless host through simulated seconds and
 * then reads IsResting and the tweened values. xUnit builds a new instance per test, so the idle
 * time starts from zero each time and Dispose ends that host.
 */
using System.Numerics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Tweening;

namespace Lumetta.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class RestingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests(new HostOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "lumetta-rest-" + Guid.NewGuid().ToString("N")),
        RestAfterSeconds = 10,
    });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both tweens loop forever and differ only in SetAmbient. The returned functions read the
    /// captured locals, so they give the current value at each call.
    /// </summary>
    private (Func<float> Ambient, Func<float> Plain) StartTwoLoops()
    {
        float ambient = 0, plain = 0;
        _host.Tweens.To(() => ambient, v => ambient = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1).SetAmbient();
        _host.Tweens.To(() => plain, v => plain = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        return (() => ambient, () => plain);
    }

    [Fact]
    public void Ambient_motion_holds_still_after_the_rest_delay_and_plain_tweens_go_on()
    {
        var (ambient, plain) = StartTwoLoops();
        _host.StepSeconds(9.5);
        Assert.False(_host.IsResting);
        Assert.NotEqual(0f, ambient());

        // 9.5 s plus 0.6 s crosses the 10 s delay.
        _host.StepSeconds(0.6);
        Assert.True(_host.IsResting);
        var frozen = ambient();
        var before = plain();
        // A step of 0.3 s is no whole number of 1 s loops, so a running tween can't land on its
        // old value.
        _host.StepSeconds(0.3);
        Assert.Equal(frozen, ambient());
        Assert.NotEqual(before, plain());
    }

    public static TheoryData<string> Inputs => ["pointer move", "click", "key", "wheel", "stick"];

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_input_wakes_the_host_and_resets_the_delay(string input)
    {
        var (ambient, _) = StartTwoLoops();
        _host.StepSeconds(11);
        Assert.True(_host.IsResting);

        switch (input)
        {
            case "pointer move": _host.Input.SetPointer(new Vector2(40, 40), false); _host.Step(); break;
            case "click": _host.Tap(new Vector2(0, 0)); break;
            case "key": _host.PressKey(Key.Space); break;
            case "wheel": _host.Input.AddWheel(1); _host.Step(); break;
            // The stick is centred again so that the idle time measured below runs without
            // deflection.
            case "stick": _host.Input.SetGamepadAxes(new Vector2(0.5f, 0)); _host.Step(); _host.Input.SetGamepadAxes(Vector2.Zero); break;
        }
        Assert.False(_host.IsResting);
        var woken = ambient();
        _host.StepSeconds(0.3);
        Assert.NotEqual(woken, ambient());

        // 0.3 s and 9 s make 9.3 s since the input, still under the delay; another 1.5 s passes
        // it.
        _host.StepSeconds(9);
        Assert.False(_host.IsResting);
        _host.StepSeconds(1.5);
        Assert.True(_host.IsResting);
    }

    [Fact]
    public void A_pointer_resting_in_place_is_not_input()
    {
        _host.Input.SetPointer(new Vector2(40, 40), false);
        // The pointer is placed once, and the following 11 s without movement must count as idle.
        _host.StepSeconds(11);
        Assert.True(_host.IsResting);
    }

    [Fact]
    public void Zero_delay_never_rests()
    {
        _host.RestAfterSeconds = 0;
        _host.StepSeconds(120, frameSeconds: 0.5f);
        Assert.False(_host.IsResting);
    }
}
