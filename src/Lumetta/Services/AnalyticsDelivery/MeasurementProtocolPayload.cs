using System.Buffers;
using System.Text.Json;

namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>The body of one collector request: the installation's client id and up to 25 events.</summary>
public static class MeasurementProtocolPayload
{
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
                foreach (var (key, value) in record.Parameters)
                {
                    if (seen.Count == MeasurementProtocolNames.MaxParametersPerEvent) break;
                    var name = MeasurementProtocolNames.ParameterName(key);
                    if (!seen.Add(name)) continue;
                    json.WriteString(name, MeasurementProtocolNames.ParameterValue(value));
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
