/*
 * Checks the lifetime of the libvlc instance that players share: kept while one is open, released
 * after an idle delay, and created again for the next open. Both tests shorten the static
 * IdleRelease and put it back in their finally blocks, since later tests in the process see the
 * same value. The evidence is the Releases counter, IsCreated and the plugin libraries mapped into
 * the process, read from Linux's /proc/self/maps.
 */
using Lumetta.Engine.Video;

namespace Lumetta.Media.Vlc.Tests;

[Collection(VlcCollection.Name)]
public sealed class VlcRuntimeReleaseTests(ClipFixture clips)
{
    private static readonly TimeSpan ShortIdle = TimeSpan.FromMilliseconds(300);

    [VlcFact]
    public void An_open_player_keeps_the_instance_and_once_idle_it_is_released_with_its_plugins_and_a_later_play_works()
    {
        var idle = VlcRuntime.IdleRelease;
        try
        {
            using var rig = new VideoRig();
            VlcRuntime.IdleRelease = ShortIdle;
            rig.OpenReady(clips.ClipPath);
            // Counted from here, because earlier tests in the process may have caused releases of
            // their own.
            var releases = VlcRuntime.Releases;
            var mappedOpen = MappedPluginNames();
            Assert.Contains(DecoderPlugin, mappedOpen);

            // Four times 300 ms, so 1.2 s.
            rig.RunFor(ShortIdle.TotalSeconds * 4); // held at the start, longer than the delay
            rig.Video.Play();
            Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 300));
            Assert.Equal(releases, VlcRuntime.Releases);

            rig.Video.Close();
            // The player finishes stopping in the background after Close, so this wait comes
            // before the one for the release.
            Assert.True(VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(10)));
            Assert.True(SpinWait.SpinUntil(() => VlcRuntime.Releases == releases + 1, TimeSpan.FromSeconds(10)), "the idle instance was not released");
            Assert.False(VlcRuntime.IsCreated);
            // A few plugins are marked never to be unloaded (those linking libraries that cannot be); the rest go.
            var mappedReleased = MappedPluginNames();
            Assert.DoesNotContain(DecoderPlugin, mappedReleased);
            Assert.True(mappedReleased.Count <= 5, $"{mappedReleased.Count} of {mappedOpen.Count} libvlc plugins stay mapped after the release: {string.Join(", ", mappedReleased)}");

            rig.OpenReady(clips.ClipPath);
            // Opening already gives a texture, so a changed version is what proves that a new
            // frame arrived.
            var version = rig.Video.Texture!.Version;
            rig.Video.Play();
            Assert.True(rig.RunUntil(() => rig.Video.Texture!.Version != version), "no frame arrived after the release");
        }
        finally
        {
            VlcRuntime.IdleRelease = idle;
        }
    }

    [VlcFact]
    public void A_play_opened_while_the_instance_is_being_released_waits_for_it_and_plays()
    {
        var idle = VlcRuntime.IdleRelease;
        using var releasing = new ManualResetEventSlim();
        using var opening = new ManualResetEventSlim();
        try
        {
            using var rig = new VideoRig();
            rig.OpenReady(clips.ClipPath);
            // The hook has to be in place before the delay is shortened and the player closed, or
            // the release could run past it.
            var releases = VlcRuntime.Releases;
            // The release stops halfway until the open below has started, so the open meets it.
            VlcRuntime.ReleasingForTests = () =>
            {
                releasing.Set();
                opening.Wait(TimeSpan.FromSeconds(10));
                Thread.Sleep(100);
            };
            VlcRuntime.IdleRelease = ShortIdle;
            rig.Video.Close();
            // Once this returns, the release is inside the hook and stays there until opening is
            // set.
            Assert.True(releasing.Wait(TimeSpan.FromSeconds(10)), "the idle instance was not released");

            // Set just before the open, because OpenReady does not return until the video is
            // ready. The hook's further 100 ms sleep gives the open time to reach the unfinished
            // release.
            opening.Set();
            rig.OpenReady(clips.ClipPath);
            rig.Video.Play();
            Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 300));

            // One release, and an instance that exists again: the open got a new one rather than
            // the one being torn down.
            Assert.Equal(releases + 1, VlcRuntime.Releases);
            Assert.True(VlcRuntime.IsCreated);
            Assert.Equal(0, rig.Count(VideoPlaybackEvent.Error));
        }
        finally
        {
            VlcRuntime.ReleasingForTests = null;
            VlcRuntime.IdleRelease = idle;
        }
    }

    private const string DecoderPlugin = "libavcodec_plugin.so";

    /// <summary>
    /// A library has a line for each of its mapped segments, hence the Distinct. The path starts at
    /// the line's first slash, so a line ending in
    /// "/usr/lib/vlc/plugins/codec/libavcodec_plugin.so" gives "libavcodec_plugin.so".
    /// </summary>
    private static List<string> MappedPluginNames() =>
        [.. File.ReadLines("/proc/self/maps")
            .Where(line => line.Contains("/vlc/plugins/", StringComparison.Ordinal))
            .Select(line => Path.GetFileName(line[(line.IndexOf('/'))..]))
            .Distinct()];
}
