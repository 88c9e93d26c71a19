namespace Lumetta.Media.Vlc;

/// <summary>The size frames are rendered at: the video's display size, scaled down to fit 1280x720.</summary>
internal static class VideoSize
{
    public const int MaxWidth = 1280, MaxHeight = 720;

    public static (int Width, int Height) Fit(int width, int height)
    {
        if (width <= 0 || height <= 0) return (0, 0);
        var scale = Math.Min(1.0, Math.Min((double)MaxWidth / width, (double)MaxHeight / height));
        return (Math.Max(2, (int)Math.Round(width * scale)), Math.Max(2, (int)Math.Round(height * scale)));
    }

    /// <summary>Width after applying the sample aspect ratio.</summary>
    public static int DisplayWidth(int width, uint sarNum, uint sarDen) =>
        sarNum == 0 || sarDen == 0 || sarNum == sarDen ? width : (int)Math.Round(width * (double)sarNum / sarDen);
}
