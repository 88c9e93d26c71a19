/*
 * Pins down the call log and the music fade of RecordingAudioPlayer. Time passes only through
 * Update, so each test starts music, asks for a stop and then feeds in seconds by hand to reach
 * the moment it checks.
 */
using Lumetta.Engine.Audio;

namespace Lumetta.Engine.Tests.Audio;

public class RecordingAudioPlayerTests
{
    private readonly RecordingAudioPlayer _player = new();

    [Fact]
    public void Records_every_call_as_text()
    {
        _player.PlaySound("Error_Pelune");
        _player.PlayMusic("Theme");
        _player.StopMusic(1f);
        _player.StopMusic(0.5f);

        // The numbers are written in their short form: 1f becomes "1", not "1.0".
        Assert.Equal(["sound:Error_Pelune", "music:Theme", "stop-music:1", "stop-music:0.5"], _player.Calls);
    }

    [Fact]
    public void Fade_out_ends_after_its_time_in_updates()
    {
        var music = _player.PlayMusic("Theme");
        _player.StopMusic(1f);

        _player.Update(0.4f);
        _player.Update(0.4f);
        Assert.Same(music, _player.CurrentMusic);
        Assert.True(music.IsPlaying);
        // After 0.8 of 1 second the volume is 1 - 0.8 = 0.2, compared to four decimals because of
        // float rounding.
        Assert.Equal(0.2f, _player.MusicFadeVolume, 4);

        _player.Update(0.25f);
        Assert.Null(_player.CurrentMusic);
        Assert.False(music.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Stop_without_fade_is_immediate(float fade)
    {
        var music = _player.PlayMusic("Theme");
        _player.StopMusic(fade);

        Assert.Null(_player.CurrentMusic);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void New_music_replaces_a_fading_track_and_is_not_faded()
    {
        var old = _player.PlayMusic("Theme");
        _player.StopMusic(1f);
        _player.Update(0.5f);

        var next = _player.PlayMusic("Menu");
        // Five seconds would outlast the rest of the old fade, so music that still plays at full
        // volume shows that the fade was dropped.
        _player.Update(5f);

        Assert.False(old.IsPlaying);
        Assert.Same(next, _player.CurrentMusic);
        Assert.True(next.IsPlaying);
        Assert.Equal(1f, _player.MusicFadeVolume);
    }

    [Fact]
    public void Later_stop_can_shorten_but_not_lengthen_a_fade()
    {
        _player.PlayMusic("Theme");
        _player.StopMusic(1f);
        _player.StopMusic(10f);
        // Slightly over the first fade's 1 second and far below the later 10, so the earlier end
        // must have been kept. The extra 0.01 avoids landing exactly on the limit.
        _player.Update(1.01f);
        Assert.Null(_player.CurrentMusic);

        _player.PlayMusic("Theme");
        _player.StopMusic(10f);
        _player.StopMusic(0.5f);
        // Here the second request is the shorter one, and the track must end after its 0.5
        // seconds.
        _player.Update(0.51f);
        Assert.Null(_player.CurrentMusic);
    }
}
