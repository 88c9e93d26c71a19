namespace Lumetta.Engine.UI;

public enum ScaleMode
{
    /// <summary>The picture takes the whole rectangle, distorted if need be.</summary>
    Stretch,
    /// <summary>The whole picture shows, letterboxed inside the rectangle.</summary>
    Fit,
    /// <summary>The picture covers the rectangle, cropped at the overflowing sides.</summary>
    Fill,
}
