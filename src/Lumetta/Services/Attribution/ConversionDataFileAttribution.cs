using System.Text;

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
            var info = new FileInfo(Path);
            if (!info.Exists) return AttributionResult.Failure($"{Path} does not exist");
            if (info.Length > MaxFileBytes) return AttributionResult.Failure($"{Path} is larger than {MaxFileBytes} bytes");
            return AttributionResult.Success(await File.ReadAllTextAsync(Path, Encoding.UTF8, cancellationToken));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return AttributionResult.Failure(ex.Message);
        }
    }
}
