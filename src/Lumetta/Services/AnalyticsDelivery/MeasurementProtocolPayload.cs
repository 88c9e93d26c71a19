using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>
/// The body of one collector request: the installation's client id and up to 25 events, each with its time,
/// its "event_id" and its parameters (numbers as JSON numbers, text cut to 100 characters).
/// </summary>
public static class MeasurementProtocolPayload
{
    /// <summary>A number's text as JSON writes it: whole numbers as they are, others in their shortest exact form.</summary>
    public static string NumberJson(string text)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return whole.ToString(CultureInfo.InvariantCulture);
        var value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    public static byte[] Build(string clientId, IReadOnlyList<QueuedRecord> records)
    {
        if (records.Count > MeasurementProtocolNames.MaxEventsPerRequest)
            throw new ArgumentException($"At most {MeasurementProtocolNames.MaxEventsPerRequest} events go in one request.", nameof(records));
        var buffer = new ArrayBufferWriter<byte>(256 * records.Count + 64);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("client_id", clientId);
            json.WriteStartArray("events");
            foreach (var record in records)
            {
                json.WriteStartObject();
                json.WriteString("name", MeasurementProtocolNames.EventName(record.Name));
                json.WriteNumber("timestamp_micros", record.TimestampMicros);
                json.WriteStartObject("params");
                seen.Clear();
                seen.Add(MeasurementProtocolNames.EventIdParameter);
                json.WriteString(MeasurementProtocolNames.EventIdParameter, record.EventId);
                foreach (var p in record.Parameters)
                {
                    if (seen.Count == MeasurementProtocolNames.MaxParametersPerEvent) break;
                    var name = MeasurementProtocolNames.ParameterName(p.Name);
                    if (!seen.Add(name)) continue;
                    if (p.IsNumber)
                    {
                        json.WritePropertyName(name);
                        json.WriteRawValue(NumberJson(p.Value!), skipInputValidation: true);
                    }
                    else
                    {
                        json.WriteString(name, MeasurementProtocolNames.ParameterValue(p.Value!));
                    }
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
