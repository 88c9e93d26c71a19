/*
 * Runs ffprobe on a media file and parses its key=value output into seconds and lines of the first
 * video stream; a non-zero exit code fails the calling test.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lumetta.DemoCatalog.Tests;

/// <summary>Asks ffprobe directly for a file's length and video height.</summary>
internal static class Ffprobe
{
    public static async Task<(double Duration, int Height)> ProbeAsync(string file)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "format=duration:stream=height", "-of", "default=noprint_wrappers=1", file })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        // A line such as "height=720" splits at its first "=" into key and value, and Trim drops a
        // carriage return left at the end.
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim());
        // The numbers use a decimal point, which the machine's own culture might misread.
        return (double.Parse(values["duration"], CultureInfo.InvariantCulture), int.Parse(values["height"], CultureInfo.InvariantCulture));
    }
}
