namespace Lumetta.DemoCatalog.Tests.OpenApi;

/// <summary>A test that needs Vimeo's OpenAPI document; skipped, saying where it was looked for, when it is not there.</summary>
public sealed class OpenApiFactAttribute : FactAttribute
{
    public OpenApiFactAttribute()
    {
        if (VimeoOpenApiDocument.ExpectedPath is not { } path || !File.Exists(path))
            Skip = $"Vimeo's OpenAPI document is not at {VimeoOpenApiDocument.ExpectedPath ?? "../shared/vimeo-api.yaml (no repository root found)"}";
    }
}
