using Lumetta.AnalyticsInfra;
using Lumetta.Vimeo;

namespace Lumetta.GUI.Player;

/// <summary>The player's analytics records: each stage of a play request and each control used.</summary>
public static class PlayerAnalytics
{
    /// <summary>A stage of a play request, with the video and where it plays from.</summary>
    public static void TrackVideoEvent(string eventName, VideoDataHolder? record)
    {
        if (AnalyticsController.Instance is not { } analytics) return;
        if (record is not null) analytics.CacheAnalyticsParametersDict["VideoSource"] = record.Source.ToString();
        analytics.TrackDesignEvent(eventName, "VideoID", record?.VideoId);
    }

    /// <summary>A control used on the video <paramref name="videoId"/>.</summary>
    public static void TrackIdEvent(string eventName, string? videoId) =>
        AnalyticsController.Instance?.TrackDesignEvent(eventName, "VideoID", videoId);

    /// <summary>Seconds from opening the source to the "Playing" state.</summary>
    public static void TrackLoadingTime(string? videoId, float seconds)
    {
        if (AnalyticsController.Instance is not { } analytics) return;
        analytics.CacheAnalyticsParametersDict["VideoID"] = videoId;
        analytics.TrackDesignEvent("LoadingTime_PlayVideo", "Time", seconds);
    }
}
