/*
 * Checks one analytics request and returns its findings as a list; an empty list means it passed.
 * Validate handles the address, the size and the top-level fields, then hands each event to
 * ValidateEvent, which passes its parameters on to ValidateParameter and ValidateItems. The
 * helpers append to the list they are given instead of throwing, so one pass can report many
 * problems. Findings about an event carry its position as EventIndex, while those about the
 * request leave it unset. CollectorEndpoints relies on that difference: a request finding drops
 * the whole request, an event finding just that event.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// What the GA4 Measurement Protocol's validation server checks in a request: the stream id in the address
/// ("measurement_id" or "firebase_app_id"), the body size (under 130 kB), the device id ("client_id" or
/// "app_instance_id"), at most 25 events of valid, unreserved names of at most 40 characters, at most 25
/// parameters an event with valid, unreserved names and values of at most 100 characters (numbers and text),
/// no name twice, at most 25 user properties (names of at most 24 characters, values of at most 36), and with
/// "validation_behavior": "ENFORCE_RECOMMENDATIONS" also events more than 72 hours old.
/// </summary>
public static partial class MeasurementProtocolValidator
{
    /// <summary>
    /// 133,120 bytes. CollectorEndpoints stores at most one byte more than this when reading a
    /// body, which is just enough for the size check in Validate to notice an oversized one, so the
    /// two must keep using the same constant.
    /// </summary>
    public const int MaxBodyBytes = 130 * 1024;
    public const int MaxEvents = 25;
    public const int MaxParameters = 25;
    public const int MaxUserProperties = 25;
    public const int MaxNameLength = 40;
    public const int MaxValueLength = 100;
    public const int MaxUserPropertyNameLength = 24;
    public const int MaxUserPropertyValueLength = 36;
    /// <summary>
    /// Bounds the custom parameters of a single item, not those of the whole "items" array;
    /// ValidateItems decides which names count as custom.
    /// </summary>
    public const int MaxItemParameters = 10;
    /// <summary>
    /// Applied to an event's own timestamp, and just when the request asks for
    /// ENFORCE_RECOMMENDATIONS.
    /// </summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(72);

    /// <summary>
    /// Shared by event, parameter and user property names through HasReservedPrefix, so a prefix
    /// added here is refused in all three.
    /// </summary>
    private static readonly string[] ReservedPrefixes = ["google_", "ga_", "firebase_"];

    /// <summary>
    /// Compared whole and case-sensitively: "error" is refused, while "Error" and "error_shown" are
    /// not in the set and pass.
    /// </summary>
    private static readonly HashSet<string> ReservedEventNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_impression", "ad_query", "ad_reward", "adunit_exposure",
        "app_background", "app_clear_data", "app_exception", "app_remove", "app_store_refund",
        "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open",
        "error", "first_open", "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground",
        "notification_open", "notification_receive", "os_update", "session_start", "session_start_with_rollout",
        "user_engagement",
    };

    private static readonly HashSet<string> ReservedParameterNames = new(StringComparer.Ordinal) { "firebase_conversion" };

    /// <summary>
    /// These are refused as names inside "user_properties"; the top-level "user_id" field of the
    /// request is a different thing and is accepted when it is a string.
    /// </summary>
    private static readonly HashSet<string> ReservedUserPropertyNames = new(StringComparer.Ordinal)
    {
        "first_open_time", "first_visit_time", "last_deep_link_referrer", "user_id", "first_open_after_install",
    };

    // Parameters whose values may be longer than the general bound.
    private static readonly Dictionary<string, int> LongValueParameters = new(StringComparer.Ordinal)
    {
        ["page_location"] = 1000,
        ["page_referrer"] = 420,
        ["page_title"] = 300,
    };

    /// <summary>
    /// The current time is a parameter, so the result depends on the arguments alone. It must be
    /// UTC, as it is compared with times counted from the Unix epoch.
    /// </summary>
    public static List<ValidationMessage> Validate(IQueryCollection query, byte[] body, DateTime utcNow)
    {
        var messages = new List<ValidationMessage>();
        var web = !string.IsNullOrEmpty(query["measurement_id"]);
        var app = !string.IsNullOrEmpty(query["firebase_app_id"]);
        // An empty value such as "?measurement_id=" counts as missing. Checking goes on after this
        // finding, so the sender also hears about faults in the body.
        if (!web && !app)
            messages.Add(new("measurement_id", "Unable to find non-empty parameter [measurement_id] or [firebase_app_id] value in request.", ValidationMessage.ValueRequired));
        // Tested before parsing, so an oversized body is never parsed; a cut-off one would
        // otherwise be reported as broken JSON.
        if (body.Length > MaxBodyBytes)
        {
            messages.Add(new("", $"The request body is {body.Length} bytes; it must be smaller than {MaxBodyBytes} bytes.", ValidationMessage.ValueOutOfBounds));
            return messages;
        }
        JsonDocument document;
        try
        {
            // An empty body is not valid JSON either, so it ends in the catch below rather than in
            // a separate check.
            document = JsonDocument.Parse(body);
        }
        catch (JsonException ex)
        {
            messages.Add(new("", $"Unable to parse the request body as JSON: {ex.Message}", ValidationMessage.ValueInvalid));
            return messages;
        }
        // The JsonElement values read below are usable only until the document is disposed, so all
        // checks run inside this block. The messages hold text built from them and can outlive it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                messages.Add(new("", "The request body must be a JSON object.", ValidationMessage.ValueInvalid));
                return messages;
            }
            var fields = Fields(root, "", messages);
            // The web id wins: with both ids in the address, or neither, "client_id" is expected,
            // and "app_instance_id" only when firebase_app_id stands alone.
            var idField = app && !web ? "app_instance_id" : "client_id";
            // The kind is tested before GetString, which throws on a number or an object. Missing,
            // non-text and empty ids share one finding.
            if (!fields.TryGetValue(idField, out var id) || id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0)
                messages.Add(new(idField, $"Unable to find non-empty field [{idField}] in the request.", ValidationMessage.ValueRequired));
            else if (idField == "app_instance_id" && !HexId().IsMatch(id.GetString()!))
                messages.Add(new(idField, $"Measurement app_instance_id is expected to be a 32 digit hexadecimal number but was [{id.GetString()}].", ValidationMessage.ValueInvalid));
            if (fields.TryGetValue("user_id", out var user) && user.ValueKind != JsonValueKind.String)
                messages.Add(new("user_id", "user_id must be a string.", ValidationMessage.ValueInvalid));
            if (fields.TryGetValue("timestamp_micros", out var time) && !IsMicros(time))
                messages.Add(new("timestamp_micros", "timestamp_micros must be a whole number of microseconds.", ValidationMessage.ValueInvalid));
            // Stays false when the field is absent, is RELAXED or has an unknown value; the last
            // also adds a finding.
            var enforce = false;
            if (fields.TryGetValue("validation_behavior", out var behaviour))
            {
                var text = behaviour.ValueKind == JsonValueKind.String ? behaviour.GetString() : null;
                if (text is not ("RELAXED" or "ENFORCE_RECOMMENDATIONS"))
                    messages.Add(new("validation_behavior", "validation_behavior must be RELAXED or ENFORCE_RECOMMENDATIONS.", ValidationMessage.ValueInvalid));
                enforce = text == "ENFORCE_RECOMMENDATIONS";
            }
            // Runs before the events are looked at, because a request without events returns early
            // and its user properties would otherwise go unchecked.
            if (fields.TryGetValue("user_properties", out var properties)) ValidateUserProperties(properties, messages);
            if (!fields.TryGetValue("events", out var events) || events.ValueKind != JsonValueKind.Array || events.GetArrayLength() == 0)
            {
                messages.Add(new("events", "The request must contain at least one event.", ValidationMessage.ValueRequired));
                return messages;
            }
            // There is no return here, so surplus events are still checked one by one. The finding
            // carries no EventIndex, so the collector keeps none of 26 events, not the first 25.
            if (events.GetArrayLength() > MaxEvents)
                messages.Add(new("events", $"The request has {events.GetArrayLength()} events; at most {MaxEvents} are allowed.", ValidationMessage.ExceededMaxEntities));
            var index = 0;
            foreach (var ev in events.EnumerateArray())
            {
                // The helpers do not set EventIndex, so an event's findings are gathered apart and
                // stamped before joining the rest. Added directly, they would look like request
                // findings and cost the whole request. With three events and a bad second one, its
                // findings get EventIndex 1 and the collector still keeps events 0 and 2.
                var own = new List<ValidationMessage>();
                ValidateEvent(ev, index, enforce, utcNow, own);
                foreach (var message in own) messages.Add(message with { EventIndex = index });
                index++;
            }
        }
        return messages;
    }

    /// <summary>
    /// Appends what is wrong with one event. A bad name or timestamp does not end the check, so its
    /// parameters are still examined; a non-object event or non-object params does.
    /// </summary>
    private static void ValidateEvent(JsonElement ev, int index, bool enforce, DateTime utcNow, List<ValidationMessage> messages)
    {
        if (ev.ValueKind != JsonValueKind.Object)
        {
            messages.Add(new("events", $"Event at index: [{index}] is not an object.", ValidationMessage.ValueInvalid));
            return;
        }
        var fields = Fields(ev, $"events[{index}]", messages);
        if (!fields.TryGetValue("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString()!.Length == 0)
        {
            messages.Add(new("events", $"Event at index: [{index}] has no name.", ValidationMessage.ValueRequired));
        }
        else
        {
            var name = nameElement.GetString()!;
            // The reserved lists are consulted only for a well-formed name, so a name yields at
            // most one finding here.
            if (CheckName(name, MaxNameLength) is { } problem)
                messages.Add(new("events", $"Event at index: [{index}] has invalid name [{name}]. {problem.Description}", problem.Code));
            else if (ReservedEventNames.Contains(name) || HasReservedPrefix(name))
                messages.Add(new("events", $"Event at index: [{index}] has name [{name}] which is reserved.", ValidationMessage.NameReserved));
        }
        if (fields.TryGetValue("timestamp_micros", out var time))
        {
            if (!IsMicros(time))
                messages.Add(new($"events[{index}].timestamp_micros", $"Event at index: [{index}] has a timestamp_micros that is not a whole number.", ValidationMessage.ValueInvalid));
            else if (enforce && DateTime.UnixEpoch.AddTicks(time.GetInt64() * 10) < utcNow - MaxAge)
                messages.Add(new($"events[{index}].timestamp_micros", $"Event at index: [{index}] is more than 72 hours old.", ValidationMessage.ValueOutOfBounds));
        }
        // "params" is optional; an event with just a valid name passes.
        if (!fields.TryGetValue("params", out var parameters)) return;
        if (parameters.ValueKind != JsonValueKind.Object)
        {
            messages.Add(new($"events[{index}].params", $"Event at index: [{index}] has params that are not an object.", ValidationMessage.ValueInvalid));
            return;
        }
        var names = Fields(parameters, $"events[{index}].params", messages);
        // Counts distinct names, since Fields keeps a repeated one once and reports it separately.
        // The parameters beyond the limit are still checked below.
        if (names.Count > MaxParameters)
            messages.Add(new($"events[{index}].params", $"Event at index: [{index}] has {names.Count} parameters; at most {MaxParameters} are allowed.", ValidationMessage.ExceededMaxEntities));
        foreach (var (name, value) in names)
            ValidateParameter($"events[{index}].params", index, name, value, messages);
    }

    /// <summary>
    /// A parameter with a bad or reserved name is reported for that alone and its value is not
    /// looked at.
    /// </summary>
    private static void ValidateParameter(string path, int index, string name, JsonElement value, List<ValidationMessage> messages)
    {
        if (CheckName(name, MaxNameLength) is { } problem)
        {
            messages.Add(new(path, $"Event at index: [{index}] has invalid parameter name [{name}]. {problem.Description}", problem.Code));
            return;
        }
        if (ReservedParameterNames.Contains(name) || HasReservedPrefix(name))
        {
            messages.Add(new(path, $"Event at index: [{index}] has parameter name [{name}] which is reserved.", ValidationMessage.NameReserved));
            return;
        }
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                // "page_location" may hold 1000 characters, an unlisted name such as "method" 100.
                // Length counts UTF-16 units, so a character outside the basic plane, as many
                // emoji are, counts as two.
                var limit = LongValueParameters.TryGetValue(name, out var longer) ? longer : MaxValueLength;
                if (value.GetString()!.Length > limit)
                    messages.Add(new($"{path}.{name}", $"Event at index: [{index}] has parameter [{name}] with a value longer than {limit} characters.", ValidationMessage.ValueOutOfBounds));
                break;
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                break;
            // An array is accepted under the name "items" alone. Arrays under other names, objects
            // and null fall to the default case.
            case JsonValueKind.Array when name == "items":
                ValidateItems(path, index, value, messages);
                break;
            default:
                messages.Add(new($"{path}.{name}", $"Event at index: [{index}] has parameter [{name}] whose value is {value.ValueKind}; a text or a number is expected.", ValidationMessage.ValueInvalid));
                break;
        }
    }

    /// <summary>
    /// Goes through all items even after a bad one, and an empty array adds no finding. The caller
    /// has already made sure the value is an array, as EnumerateArray requires.
    /// </summary>
    private static void ValidateItems(string path, int index, JsonElement items, List<ValidationMessage> messages)
    {
        foreach (var item in items.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                messages.Add(new($"{path}.items", $"Event at index: [{index}] has an item that is not an object.", ValidationMessage.ValueInvalid));
                continue;
            }
            var fields = Fields(item, $"{path}.items", messages);
            // Names starting with "item_" and the listed ones are free; the rest count as custom.
            // An item with "item_id", "price" and 11 other names has 11 custom parameters and
            // exceeds the limit of 10. A new standard name must be added to this list, or it uses
            // up the allowance.
            var custom = fields.Keys.Count(k => !k.StartsWith("item_", StringComparison.Ordinal) && k is not ("affiliation" or "coupon" or "discount" or "index" or "location_id" or "price" or "quantity" or "promotion_id" or "promotion_name" or "creative_name" or "creative_slot"));
            if (custom > MaxItemParameters)
                messages.Add(new($"{path}.items", $"Event at index: [{index}] has an item with {custom} custom parameters; at most {MaxItemParameters} are allowed.", ValidationMessage.ExceededMaxEntities));
        }
    }

    private static void ValidateUserProperties(JsonElement properties, List<ValidationMessage> messages)
    {
        if (properties.ValueKind != JsonValueKind.Object)
        {
            messages.Add(new("user_properties", "user_properties must be an object.", ValidationMessage.ValueInvalid));
            return;
        }
        var fields = Fields(properties, "user_properties", messages);
        if (fields.Count > MaxUserProperties)
            messages.Add(new("user_properties", $"The request has {fields.Count} user properties; at most {MaxUserProperties} are allowed.", ValidationMessage.ExceededMaxEntities));
        // Name and value are judged separately, so one property can produce two findings.
        foreach (var (name, property) in fields)
        {
            if (CheckName(name, MaxUserPropertyNameLength) is { } problem)
                messages.Add(new("user_properties", $"User property [{name}] has an invalid name. {problem.Description}", problem.Code));
            else if (ReservedUserPropertyNames.Contains(name) || HasReservedPrefix(name))
                messages.Add(new("user_properties", $"User property name [{name}] is reserved.", ValidationMessage.NameReserved));
            // The value sits inside an object, as in {"tier": {"value": "gold"}}; a bare "gold" is
            // refused. The kind is tested first because TryGetProperty throws on anything but an
            // object. Null is accepted and true or false is not, the reverse of event parameters.
            if (property.ValueKind != JsonValueKind.Object || !property.TryGetProperty("value", out var value))
                messages.Add(new($"user_properties.{name}", $"User property [{name}] must be an object with a value.", ValidationMessage.ValueRequired));
            else if (value.ValueKind == JsonValueKind.String && value.GetString()!.Length > MaxUserPropertyValueLength)
                messages.Add(new($"user_properties.{name}", $"User property [{name}] has a value longer than {MaxUserPropertyValueLength} characters.", ValidationMessage.ValueOutOfBounds));
            else if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.Null))
                messages.Add(new($"user_properties.{name}", $"User property [{name}] has a value that is neither text nor a number.", ValidationMessage.ValueInvalid));
        }
    }

    /// <summary>The members of an object by name; a name given twice is reported.</summary>
    private static Dictionary<string, JsonElement> Fields(JsonElement element, string path, List<ValidationMessage> messages)
    {
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // The first value of a repeated name is kept and goes on to the later checks; the repeats
        // are only reported. Names differing in case are different names.
        foreach (var property in element.EnumerateObject())
            if (!fields.TryAdd(property.Name, property.Value))
                messages.Add(new(path, $"The name [{property.Name}] is given more than once.", ValidationMessage.NameDuplicated));
        return fields;
    }

    /// <summary>
    /// Returns null for a valid name, otherwise the first problem found. Length is tested before
    /// form, so an overlong name is reported just for its length. "2nd_view" fails on its first
    /// character and "page-view" on the hyphen; letters outside ASCII are refused too.
    /// </summary>
    private static (string Description, string Code)? CheckName(string name, int maxLength)
    {
        if (name.Length > maxLength) return ($"Names must be {maxLength} characters or fewer.", ValidationMessage.ValueOutOfBounds);
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return ("Names must start with an alphabetic character.", ValidationMessage.NameInvalid);
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return ("Names may only contain alpha-numeric characters and underscores.", ValidationMessage.NameInvalid);
        return null;
    }

    /// <summary>
    /// The underscore belongs to the prefix and case matters: "ga_visits" is reserved, "gallery"
    /// and "GA_visits" are not.
    /// </summary>
    private static bool HasReservedPrefix(string name)
    {
        foreach (var prefix in ReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Zero passes; negative numbers, fractions such as 1.5, numbers too large for a long and
    /// digits in quotes do not. Callers depend on this before calling GetInt64.
    /// </summary>
    private static bool IsMicros(JsonElement time) => time.ValueKind == JsonValueKind.Number && time.TryGetInt64(out var micros) && micros >= 0;

    /// <summary>
    /// Exactly 32 hexadecimal digits in either case; \z also refuses a line break at the end.
    /// </summary>
    [GeneratedRegex("^[0-9a-fA-F]{32}\\z")]
    private static partial Regex HexId();
}
