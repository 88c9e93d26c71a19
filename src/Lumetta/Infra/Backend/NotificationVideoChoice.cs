using System.Text;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra.Backend;

/// <summary>
/// Which video a notification asks for: among the additional-data entries whose key contains "video_id"
/// and ends with a two-letter language, one in the current language wins; otherwise the last one in the
/// default language, or when there is none the first usable entry.
/// </summary>
public static class NotificationVideoChoice
{
    public const string VideoIDKey = "video_id";

    /// <summary>Chooses the entry; logs the entries and the skipped ones as it goes. Null when none is usable.</summary>
    public static (string VideoId, string Language)? Choose(IReadOnlyList<KeyValuePair<string, string?>> additionalData,
        string fallbackLanguage, string targetLanguage, string currentLanguageCode)
    {
        var lines = new StringBuilder("[PushController] Push Notification contains additional data:\n");
        string? chosenId = null;
        string? chosenLanguage = null;
        foreach (var (key, value) in additionalData)
        {
            lines.Append("- [").Append(key).Append("] ").Append(value).Append('\n');
            if (!key.Contains(VideoIDKey, StringComparison.Ordinal)) continue;
            var videoId = value ?? string.Empty;
            if (videoId.Length == 0) continue;
            var language = key.Length >= 2 ? key[^2..] : key;
            var isFallback = string.Equals(language, fallbackLanguage, StringComparison.OrdinalIgnoreCase);
            var isTarget = string.Equals(language, targetLanguage, StringComparison.OrdinalIgnoreCase);
            if (isFallback || isTarget || chosenId is null)
            {
                chosenId = videoId;
                chosenLanguage = language;
                if (isTarget) break;
            }
            else
            {
                Log.Warning($"[PushController] Skipping this entry: Video Id: {videoId}; Language: {language}; Is Fallback Language: {isFallback}; Is Target Language: {isTarget}; Is Video ID Null: {string.IsNullOrEmpty(chosenId)}; Current Language: {currentLanguageCode}");
            }
        }
        Log.Info(lines.ToString());
        return chosenId is null ? null : (chosenId, chosenLanguage!);
    }
}
