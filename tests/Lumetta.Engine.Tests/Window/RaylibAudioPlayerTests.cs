/*
 * Plays sounds and music from silent WAV files written to a temporary folder, and checks how a
 * fade-out ends. The test hands the elapsed seconds to Update itself, so it need not wait for the
 * fade in real time.
 */
using Lumetta.Engine.Audio;
using Lumetta.Engine.Raylib;

namespace Lumetta.Engine.Tests.Window;

/// <summary>Runs with or without an audio device: without one, playback is silent but keeps its bookkeeping.</summary>
[Collection("Host")]
public class RaylibAudioPlayerTests
{
    [Fact]
    public void Music_stops_when_its_fade_out_ends_and_unknown_ids_do_not_throw()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-audio-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            WriteSilentWav(Path.Combine(dir, "Theme.wav"), seconds: 2);
            WriteSilentWav(Path.Combine(dir, "Click.wav"), seconds: 0.1);
            using var player = new RaylibAudioPlayer(new AudioCatalog(dir));

            player.PlaySound("Click");
            player.PlaySound("Missing");
            var missing = player.PlayMusic("NoSuchTrack");
            var theme = player.PlayMusic("Theme");
            Assert.False(missing.IsPlaying);
            Assert.Same(theme, player.CurrentMusic);

            player.StopMusic(1f);
            player.Update(0.5f);
            Assert.True(theme.IsPlaying);
            // Asking again must not prolong a running fade. The first asked for 1 s and has used
            // 0.5; the updates below bring it to 0.9, still current, then 1.1, over. Had this call
            // restarted it with 2 s, the theme would still be playing.
            player.StopMusic(2f);
            player.Update(0.4f);
            Assert.Same(theme, player.CurrentMusic);
            player.Update(0.2f);

            Assert.False(theme.IsPlaying);
            Assert.Null(player.CurrentMusic);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void WriteSilentWav(string path, double seconds)
    {
        const int rate = 22050;
        var samples = (int)(rate * seconds);
        using var writer = new BinaryWriter(File.Create(path));
        // The u8 literals write bare bytes; a string would get a length prefix and break the
        // header.
        writer.Write("RIFF"u8);
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        // The casts to short keep these fields two bytes wide; an int would shift what follows.
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
    }
}
