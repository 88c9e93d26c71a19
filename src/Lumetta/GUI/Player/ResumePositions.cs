using Lumetta.Infra;

namespace Lumetta.GUI.Player;

/// <summary>
/// The positions of the videos closed before their end, in the user data's "ResumePositions" list (oldest
/// first, at most <see cref="MaxVideos"/>). A video stopped in its last <see cref="EndMarginSeconds"/>, or in
/// its first <see cref="MinSeconds"/>, starts from the beginning next time.
/// </summary>
public static class ResumePositions
{
    public const int MaxVideos = 50;
    public const double EndMarginSeconds = 15;
    public const double MinSeconds = 2;

    /// <summary>Keeps, moves to the newest place, or forgets the video's position; requests a save when anything changed.</summary>
    public static void Remember(UserData userData, string videoId, double seconds, double durationSeconds)
    {
        ArgumentNullException.ThrowIfNull(userData);
        ArgumentException.ThrowIfNullOrEmpty(videoId);
        if (durationSeconds <= 0 || seconds < MinSeconds || seconds >= durationSeconds - EndMarginSeconds)
        {
            Forget(userData, videoId);
            return;
        }
        var list = userData.ResumePositions ??= [];
        list.RemoveAll(p => p is null || string.Equals(p.VideoId, videoId, StringComparison.Ordinal));
        list.Add(new ResumePosition { VideoId = videoId, Seconds = Math.Round(seconds, 1) });
        if (list.Count > MaxVideos) list.RemoveRange(0, list.Count - MaxVideos);
        UserData.SaveData(userData);
    }

    /// <summary>The kept position of the video in seconds; null when it starts from the beginning.</summary>
    public static double? Find(UserData userData, string? videoId)
    {
        if (string.IsNullOrEmpty(videoId) || userData.ResumePositions is not { } list) return null;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is { } p && string.Equals(p.VideoId, videoId, StringComparison.Ordinal))
                return double.IsFinite(p.Seconds) && p.Seconds >= MinSeconds ? p.Seconds : null;
        return null;
    }

    public static void Forget(UserData userData, string videoId)
    {
        if (userData.ResumePositions is not { } list) return;
        if (list.RemoveAll(p => p is null || string.Equals(p.VideoId, videoId, StringComparison.Ordinal)) > 0) UserData.SaveData(userData);
    }
}
