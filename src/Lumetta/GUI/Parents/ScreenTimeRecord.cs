using System.Text.Json.Serialization;

namespace Lumetta.GUI.Parents;

/// <summary>The viewing time of one day and the daily limit, as kept in the user data.</summary>
public sealed class ScreenTimeRecord
{
    /// <summary>The local date the time was counted on, "yyyy-MM-dd".</summary>
    [JsonPropertyName("Day")]
    public string? Day { get; set; }

    /// <summary>Seconds of video played on <see cref="Day"/>.</summary>
    [JsonPropertyName("WatchedSeconds")]
    public double WatchedSeconds { get; set; }

    /// <summary>The daily limit in minutes; 0 means no limit.</summary>
    [JsonPropertyName("DailyMinutes")]
    public int DailyMinutes { get; set; }

    /// <summary>Minutes a grown-up added for <see cref="Day"/> only.</summary>
    [JsonPropertyName("ExtraMinutes")]
    public int ExtraMinutes { get; set; }
}
