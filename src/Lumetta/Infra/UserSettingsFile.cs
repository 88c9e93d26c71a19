using System.Text.Json;
using Lumetta.Engine.Diagnostics;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Infra;

/// <summary>
/// The user's own settings file is checked before it is read: one that is not a JSON object the settings reader
/// takes (empty, cut short, binary, an array, repeated keys, too large, unreadable) is left out with one warning
/// that names the file and where it goes wrong, and the program starts with its other settings.
/// </summary>
public static class UserSettingsFile
{
    public const long MaxBytes = 1024 * 1024;

    // As the settings reader parses JSON files.
    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary><paramref name="path"/> when it is absent (nothing to read) or usable; null when it must be left out.</summary>
    public static string? Check(string path)
    {
        var problem = FindProblem(path);
        if (problem is null) return path;
        Log.Warning($"[Settings] The settings file {path} is not used: {problem}. Starting with the other settings.");
        return null;
    }

    /// <summary>Adds the file when <paramref name="checkedPath"/> (from <see cref="Check"/>) names one.</summary>
    public static IConfigurationBuilder AddUserSettingsFile(this IConfigurationBuilder builder, string? checkedPath) =>
        checkedPath is null ? builder : builder.AddJsonFile(checkedPath, optional: true);

    private static string? FindProblem(string path)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            if (file.Length > MaxBytes) return $"it is {file.Length} bytes long, more than the {MaxBytes} a settings file may have";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({ex.Message})";
        }

        if (bytes.Length == 0) return "it is empty (write {} for no settings)";
        try
        {
            using var document = JsonDocument.Parse(bytes, ParseOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"it holds a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of settings";
        }
        catch (JsonException ex)
        {
            return $"it is not valid JSON at line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}";
        }

        try
        {
            // What the JSON reader accepts and the settings reader still refuses (keys repeated in another case, say).
            using var stream = new MemoryStream(bytes);
            new ConfigurationBuilder().AddJsonStream(stream).Build();
            return null;
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or JsonException)
        {
            return $"the settings reader refuses it ({ex.Message})";
        }
    }
}
