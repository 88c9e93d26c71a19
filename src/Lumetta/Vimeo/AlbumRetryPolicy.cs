namespace Lumetta.Vimeo;

/// <summary>The pauses before an album's first page is asked for again: 5 s, doubling, at most 5 minutes.</summary>
public static class AlbumRetryPolicy
{
    public const float FirstPauseSeconds = 5f;
    public const float MaxPauseSeconds = 300f;

    /// <summary>The pause after the <paramref name="failures"/>-th failure in a row (from 1).</summary>
    public static float PauseAfter(int failures) =>
        MathF.Min(MaxPauseSeconds, FirstPauseSeconds * MathF.Pow(2, Math.Clamp(failures - 1, 0, 16)));
}
