using System.Collections;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Tasks;
using Lumetta.Media.Vlc;

namespace Lumetta.Bench;

/// <summary>
/// The program's playback component on a real-time frame loop with no window: libvlc's decoding plus our
/// frame hand-over and the copy into the texture, without the cost of a (software) GPU drawing the picture.
/// </summary>
public static class PlayerHeadlessRun
{
    public static (double CpuPercent, double FramesPerSecond) MeasureCpu(string clip, double warmupSeconds, double sampleSeconds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        double cpu = double.NaN, fps = double.NaN;
        using (var host = HeadlessHost.CreateRealtime(new HostOptions { PersistentDataPath = dataDir }, new RecordingUrlOpener()))
        {
            var video = host.CreateRoot("Video").AddComponent<VlcVideoPlayback>();
            host.Tasks.Start(Drive(), null);
            host.RunRealtime(warmupSeconds + sampleSeconds + 20);

            IEnumerator Drive()
            {
                video.Open(clip);
                while (!video.CanPlay) yield return null;
                video.Play();
                while (video.Texture is null || video.Texture.Version == 0) yield return null;
                yield return new WaitForSecondsRealtime((float)warmupSeconds);
                var version = video.Texture.Version;
                var sample = CpuSample.Start();
                yield return new WaitForSecondsRealtime((float)sampleSeconds);
                cpu = sample.Percent();
                fps = (video.Texture.Version - version) / sample.WallSeconds;
                video.Close();
                host.Quit();
            }
        }
        VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(5));
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return (cpu, fps);
    }
}
