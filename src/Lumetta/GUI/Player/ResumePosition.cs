using System.Text.Json.Serialization;

namespace Lumetta.GUI.Player;

/// <summary>Where the child stopped in one video, as kept in the user data.</summary>
public sealed class ResumePosition
{
    [JsonPropertyName("VideoID")]
    public string? VideoId { get; set; }

    [JsonPropertyName("Seconds")]
    public double Seconds { get; set; }
}
