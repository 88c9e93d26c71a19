using System.Text.Json;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Infra;

/// <summary>
/// The user's own settings file is checked before it is read: one that is not a JSON object the settings reader
/// takes (empty, cut short, binary, an array, repeated keys, too large, unreadable) is left out with one warning
/// that names the file and where it goes wrong, and the program starts with its other settings. Only a regular
/// file is read (a FIFO or a device in its place is refused without blocking), and the settings are taken from the
/// bytes checked, so the file is read once.
/// </summary>
public static class UserSettingsFile
{
    public const int MaxBytes = 1024 * 1024;

    // As the settings reader parses JSON files.
    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file's bytes when it is usable; null when it is absent (nothing to read) or must be left out.</summary>
    public static byte[]? Check(string path)
    {
        var problem = FindProblem(path, out var bytes);
        if (problem is null) return bytes;
        Log.Warning($"[Settings] The settings file {path} is not used: {problem}. Starting with the other settings.");
        return null;
    }

    /// <summary>Adds the settings when <paramref name="checkedSettings"/> (from <see cref="Check"/>) holds some.</summary>
    public static IConfigurationBuilder AddUserSettingsFile(this IConfigurationBuilder builder, byte[]? checkedSettings) =>
        checkedSettings is null ? builder : builder.AddJsonStream(new MemoryStream(checkedSettings, writable: false));

    private static string? FindProblem(string path, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (!Path.Exists(path)) return null;
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (RefusedFileException ex)
        {
            return ex.Reason;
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
            // What the JSON reader accepts and the settings reader still refuses (keys repeated in another case, an escaped half character).
            using var stream = new MemoryStream(bytes);
            new ConfigurationBuilder().AddJsonStream(stream).Build();
            return null;
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or JsonException or InvalidOperationException)
        {
            return $"the settings reader refuses it ({ex.Message})";
        }
    }
}
