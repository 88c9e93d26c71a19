namespace Lumetta.Vimeo;

/// <summary>Where a video record comes from.</summary>
public enum VideoSource
{
    /// <summary>A file downloaded to the device.</summary>
    Local = 0,

    /// <summary>Never produced.</summary>
    YouTube = 1,

    /// <summary>A file shipped in the program's read-only assets.</summary>
    StreamingAssets = 2,

    Vimeo = 3,
}
