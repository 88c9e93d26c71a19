/*
 * Wraps the two command-line programs behind typed calls. The public methods put together an
 * argument list and hand it to one private runner, which starts the process, collects both output
 * streams, waits, and returns standard output. A non-zero exit becomes a MediaToolException that
 * carries the end of the error output. Cancellation kills the child and reaches the caller as
 * OperationCanceledException.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Media;

/// <summary>Runs ffmpeg and ffprobe as child processes (argument lists, never a shell).</summary>
public sealed class FfmpegTools(string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe")
{
    public string FfmpegPath { get; } = ffmpegPath;

    public string FfprobePath { get; } = ffprobePath;

    /// <summary>Whether both programs start and answer "-version".</summary>
    public async Task<bool> IsAvailableAsync(CancellationToken cancellationToken)
    {
        // Win32Exception means a program could not be started, MediaToolException that it ran and
        // failed. Cancellation is not caught, so it is not mistaken for a missing tool.
        try
        {
            await RunAsync(FfmpegPath, ["-hide_banner", "-version"], cancellationToken);
            await RunAsync(FfprobePath, ["-hide_banner", "-version"], cancellationToken);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or MediaToolException)
        {
            return false;
        }
    }

    /// <summary>
    /// The fixed options come before the caller's: no reading from the console, errors only, and
    /// existing output files overwritten without asking.
    /// </summary>
    public Task RunFfmpegAsync(IEnumerable<string> arguments, CancellationToken cancellationToken) =>
        RunAsync(FfmpegPath, ["-hide_banner", "-nostdin", "-loglevel", "error", "-y", .. arguments], cancellationToken);

    /// <summary>Duration in seconds, frame size and frame rate of a media file.</summary>
    public async Task<(double Duration, int Width, int Height, double Fps)> ProbeAsync(string file, CancellationToken cancellationToken)
    {
        var output = await RunAsync(FfprobePath,
            ["-v", "error", "-select_streams", "v:0", "-show_entries", "format=duration:stream=width,height,r_frame_rate", "-of", "json", file],
            cancellationToken);
        var json = JsonNode.Parse(output) ?? throw new MediaToolException($"ffprobe gave no answer for {file}");
        var stream = json["streams"]?[0] ?? throw new MediaToolException($"ffprobe found no video stream in {file}");
        // A missing duration counts as 0 rather than as an error. Parsing is culture-invariant
        // because ffprobe writes a decimal point.
        var duration = double.Parse(json["format"]?["duration"]?.GetValue<string>() ?? "0", CultureInfo.InvariantCulture);
        // The rate arrives as a fraction: "30000/1001" gives about 29.97. A missing rate, or one
        // with a zero denominator, gives 0.
        var rate = (stream["r_frame_rate"]?.GetValue<string>() ?? "0/1").Split('/');
        var fps = rate.Length == 2 && double.TryParse(rate[1], CultureInfo.InvariantCulture, out var den) && den > 0
            ? double.Parse(rate[0], CultureInfo.InvariantCulture) / den
            : 0;
        return (duration, stream["width"]?.GetValue<int>() ?? 0, stream["height"]?.GetValue<int>() ?? 0, fps);
    }

    private static async Task<string> RunAsync(string program, IReadOnlyList<string> arguments, CancellationToken cancellationToken)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        // Each argument is added separately, so paths with spaces need no quoting.
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);

        using var process = Process.Start(info) ?? throw new MediaToolException($"{program} did not start");
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill, block the child and keep the wait below from ending.
        var stdout = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var stderr = process.StandardError.ReadToEndAsync(CancellationToken.None);
        try
        {
            await process.WaitForExitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the process, so it is killed together with its
            // children. InvalidOperationException means it had already exited.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw;
        }
        // The process can exit before its last output has been read; awaiting the readers gives
        // the complete text.
        var output = await stdout;
        var errors = await stderr;
        if (process.ExitCode != 0)
            throw new MediaToolException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {Tail(errors)}");
        return output;
    }

    /// <summary>
    /// Keeps the last three non-blank lines, trimmed: lines a, b, c and d become "b | c | d".
    /// </summary>
    private static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var sb = new StringBuilder();
        foreach (var line in lines.TakeLast(3))
            sb.Append(sb.Length == 0 ? "" : " | ").Append(line);
        return sb.Length == 0 ? "no message" : sb.ToString();
    }
}
