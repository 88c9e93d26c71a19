using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Storage;

namespace Lumetta.Services.Attribution;

/// <summary>Conversion data from a file that holds the conversion JSON, as the service would report it (at most 256 KB).</summary>
public sealed class ConversionDataFileAttribution(string path) : IAttributionService
{
    public const int MaxFileBytes = 256 * 1024;

    public string Path { get; } = path;

    public async Task<AttributionResult> GetConversionDataAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            // Off the main thread: the file may sit on a slow disk.
            return AttributionResult.Success(await Task.Run(() => RegularFile.ReadAllText(Path, MaxFileBytes), cancellationToken));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return AttributionResult.Failure($"{Path} does not exist");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Attribution] The conversion data file {Path} can't be read ({ex.Message}); no campaign is taken from it.");
            return AttributionResult.Failure(ex.Message);
        }
    }
}
