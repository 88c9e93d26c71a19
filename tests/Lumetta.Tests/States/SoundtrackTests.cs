/*
 * Checks which music a state starts, keeps or fades out, by reading the call strings that the
 * headless host's audio records. Each test gets a fresh scene, adds states to it, sets their
 * Soundtrack and then either calls PlayStateSoundtrack directly or lets the state machine run a
 * transition.
 */
namespace Lumetta.Tests.States;

[Collection("Engine")]
public sealed class SoundtrackTests : IDisposable
{
    private readonly StateTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private List<string> AudioCalls => _scene.Host.RecordedAudio.Calls;

    [Theory]
    [InlineData(null, true)]
    [InlineData("other", true)]
    [InlineData("theme", false)]
    public void A_single_entry_soundtrack_plays_that_entry_unless_it_already_plays(string? playing, bool started)
    {
        var state = _scene.AddState<FirstState>();
        state.Soundtrack = ["theme"];
        if (playing is not null) _scene.Host.Audio.PlayMusic(playing);
        // Forgets the arranging PlayMusic call, so the assertion below sees only what the state
        // itself asked for.
        AudioCalls.Clear();

        var music = state.PlayStateSoundtrack();

        Assert.Equal("theme", music?.Id);
        Assert.Same(_scene.Host.Audio.CurrentMusic, music);
        Assert.Same(music, state.CurrentMusic);
        Assert.Equal(started ? new[] { "music:theme" } : [], AudioCalls);
    }

    [Fact]
    public void A_soundtrack_shared_by_two_states_keeps_playing_through_the_transition()
    {
        var first = _scene.AddState<FirstState>();
        var second = _scene.AddState<SecondState>();
        first.Soundtrack = ["theme"];
        second.Soundtrack = ["theme"];
        second.ValidPreviousStates = [first];
        _scene.Start(first);
        var playing = _scene.Host.Audio.CurrentMusic;

        _scene.ChangeAndWait(typeof(SecondState));

        // The list is not cleared after Start, so one entry covers both states: the second never
        // asked for its theme again.
        Assert.Equal(["music:theme"], AudioCalls);
        Assert.Same(playing, _scene.Host.Audio.CurrentMusic);
    }

    [Fact]
    public void A_state_without_soundtrack_fades_the_music_out_over_one_second()
    {
        var state = _scene.AddState<FirstState>();
        _scene.Host.Audio.PlayMusic("theme");

        Assert.Null(state.PlayStateSoundtrack());

        Assert.Equal("stop-music:1", AudioCalls[^1]);
        // Steps just past the one-second fade, after which no music may be current.
        _scene.Host.StepSeconds(1.1);
        Assert.Null(_scene.Host.Audio.CurrentMusic);
    }

    [Fact]
    public void Every_entry_of_a_soundtrack_gets_picked()
    {
        var state = _scene.AddState<FirstState>();
        state.Soundtrack = ["a", "b", "c"];
        var picked = new HashSet<string>();

        // The loop stops once all three were seen; 200 bounds it if one never comes up.
        for (var i = 0; i < 200 && picked.Count < 3; i++) picked.Add(state.PlayStateSoundtrack()!.Id);

        Assert.Equal(["a", "b", "c"], picked.Order());
    }
}
