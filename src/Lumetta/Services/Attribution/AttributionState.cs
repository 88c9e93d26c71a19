using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Storage;
using Lumetta.Infra;

namespace Lumetta.Services.Attribution;

/// <summary>
/// What this installation told the attribution service, kept in "attribution.json" in the data folder: its
/// device id (a GUID, the "custom" device id of every event), the request id and time of its first open (the
/// same in every try, so a repeat after a kill is recognised), and whether the first open was accepted. The
/// file is replaced whole, so a kill leaves the old state or the new one.
/// </summary>
public sealed record AttributionState
{
    public const string FileName = "attribution.json";
    public const int MaxFileBytes = 4096;

    public required string DeviceId { get; init; }
    public required string FirstOpenRequestId { get; init; }
    public required long FirstOpenTimestamp { get; init; }
    public bool FirstOpenAccepted { get; init; }

    /// <summary>
    /// The stored state; a new one (stored at once) for a new installation, with <paramref name="isNew"/> set.
    /// A file that can't be read is one warning and counts as a new installation.
    /// </summary>
    public static AttributionState LoadOrCreate(string dataDirectory, out bool isNew)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (Parse(RegularFile.ReadAllText(path, MaxFileBytes)) is { } stored)
            {
                isNew = false;
                return stored;
            }
            Log.Warning($"[AppsFlyer] {path} is not an attribution state; this counts as a new installation.");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AppsFlyer] {path} can't be read ({ex.Message}); this counts as a new installation.");
        }
        isNew = true;
        var created = new AttributionState
        {
            DeviceId = System.Guid.NewGuid().ToString(),
            FirstOpenRequestId = System.Guid.NewGuid().ToString(),
            FirstOpenTimestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        created.Save(dataDirectory);
        return created;
    }

    public void Save(string dataDirectory)
    {
        var json = new JsonObject
        {
            ["device_id"] = DeviceId,
            ["first_open_request_id"] = FirstOpenRequestId,
            ["first_open_timestamp"] = FirstOpenTimestamp,
            ["first_open_accepted"] = FirstOpenAccepted,
        };
        try
        {
            AtomicFile.WriteAllText(Path.Combine(dataDirectory, FileName), json.ToJsonString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AppsFlyer] The attribution state can't be stored: {ex.Message}");
        }
    }

    /// <summary>The state a file holds; null when it is not one.</summary>
    public static AttributionState? Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) return null;
            var device = GuidOf(obj["device_id"]);
            var request = GuidOf(obj["first_open_request_id"]);
            if (device is null || request is null) return null;
            if (obj["first_open_timestamp"] is not JsonValue time || !time.TryGetValue<long>(out var timestamp) || timestamp <= 0) return null;
            if (obj["first_open_accepted"] is not JsonValue accepted || !accepted.TryGetValue<bool>(out var done)) return null;
            return new AttributionState { DeviceId = device, FirstOpenRequestId = request, FirstOpenTimestamp = timestamp, FirstOpenAccepted = done };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? GuidOf(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && System.Guid.TryParseExact(s, "D", out var id) ? id.ToString() : null;
}
