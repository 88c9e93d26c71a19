using Lumetta.Engine.Graphics;

namespace Lumetta.Infra.Backend;

/// <summary>What one fetch of a poster's picture gave: the texture, or the failure.</summary>
internal sealed class PosterFetchResult
{
    public Texture2D? Texture { get; set; }
    public Exception? Failure { get; set; }
}
