using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Catalog;

namespace Lumetta.DemoCatalog.Captions;

/// <summary>
/// Generated captions for every demo video, in English, Spanish and Portuguese: the title, then a few short
/// lines of a bedtime story, one every <see cref="CueSeconds"/>, until the clip ends. Served as WebVTT.
/// </summary>
public static class DemoCaptions
{
    public const double CueSeconds = 4;
    public const double CueGapSeconds = 0.5;

    private sealed record CaptionLanguage(string Code, string Name, string[] Lines);

    private static readonly CaptionLanguage[] Languages =
    [
        new("en", "English", ["Look at the colours dancing!", "The bubbles float up, up, up.", "Can you count the balls?", "Everyone sings along.", "What a happy day!", "Time for a little rest."]),
        new("es", "Español", ["¡Mira cómo bailan los colores!", "Las burbujas suben y suben.", "¿Puedes contar las pelotas?", "Todos cantan juntos.", "¡Qué día tan feliz!", "Hora de descansar un poco."]),
        new("pt", "Português", ["Olha as cores dançando!", "As bolhas sobem, sobem, sobem.", "Você consegue contar as bolas?", "Todos cantam juntos.", "Que dia feliz!", "Hora de descansar um pouco."]),
    ];

    /// <summary>The language codes captions are made in.</summary>
    public static IEnumerable<string> LanguageCodes => Languages.Select(l => l.Code);

    public static bool HasLanguage(string code) => Languages.Any(l => l.Code == code);

    /// <summary>
    /// The video's text tracks as Vimeo answers them (a "total" and the "data" list, like its other lists, where
    /// the published document shows a bare array): the video's own language first, all active captions.
    /// </summary>
    public static JsonObject TextTracks(DemoVideo video, string baseUrl)
    {
        var tracks = new JsonArray();
        foreach (var language in Languages.OrderBy(l => l.Code == video.Language ? 0 : 1))
        {
            var number = 1000 + Array.IndexOf(Languages, language);
            var link = $"{baseUrl}/media/captions/{video.Id}/{language.Code}.vtt";
            tracks.Add(new JsonObject
            {
                ["uri"] = $"/videos/{video.Id}/texttracks/{number}",
                ["active"] = true,
                ["type"] = "captions",
                ["language"] = language.Code,
                ["link"] = link,
                ["link_expires_time"] = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
                ["hls_link"] = link,
                ["hls_link_expires_time"] = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
                ["name"] = language.Name,
            });
        }
        return new JsonObject { ["total"] = tracks.Count, ["data"] = tracks };
    }

    /// <summary>The WebVTT text of the video's captions in <paramref name="code"/>, for a clip of <paramref name="seconds"/>.</summary>
    public static string WebVtt(DemoVideo video, string code, double seconds, string title)
    {
        var language = Languages.First(l => l.Code == code);
        var text = new StringBuilder("WEBVTT\n\n");
        var start = 0.5;
        for (var cue = 0; start + 1 < seconds; cue++)
        {
            var end = Math.Min(start + CueSeconds, seconds - 0.1);
            var line = cue == 0 ? title : language.Lines[(cue - 1 + video.Episode) % language.Lines.Length];
            text.Append(cue + 1).Append('\n').Append(Stamp(start)).Append(" --> ").Append(Stamp(end)).Append('\n').Append(line).Append("\n\n");
            start = end + CueGapSeconds;
        }
        return text.ToString();
    }

    private static string Stamp(double seconds)
    {
        var time = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}.{3:000}", (int)time.TotalHours, time.Minutes, time.Seconds, time.Milliseconds);
    }
}
