
/*
 * Pauses a playing video, moves the progress slider and checks that the time label follows
 * although playback stands still.
 */
namespace Lumetta.Tests.Player;

[Collection("Engine")]
public sealed class PausedSeekTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Seeking_while_paused_moves_the_time_label_to_the_new_position()
    {
        _app.PlayUntilPlaying(_app.FirstVideo);
        _app.App.Host.StepSeconds(1);
        _app.Player.PauseVideo();
        _app.App.Host.StepFrames(2);

        _app.Player.onSliderValueChange_VideoProgress(0.5f);
        _app.App.Host.StepFrames(3);

        Assert.False(_app.Player.IsVideoPlaying);
        // The scripted video lasts 60,000 ms, so a slider value of 0.5 lands on 30 seconds.
        Assert.Equal("00:30/01:00", _app.Player.VideoProgressText!.Content);
    }
}
