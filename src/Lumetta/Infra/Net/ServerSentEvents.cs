using System.Text;

namespace Lumetta.Infra.Net;

/// <summary>Reads a server-sent event stream: each event's "data" lines, joined, go to the receiver; comments are skipped.</summary>
public static class ServerSentEvents
{
    /// <summary>Reads until the stream ends; throws <see cref="InvalidDataException"/> when one event is larger than <paramref name="maxEventBytes"/>.</summary>
    public static async Task ReadAsync(Stream stream, int maxEventBytes, Action<string> received, CancellationToken cancellation)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var data = new StringBuilder();
        var dataLines = 0;
        while (true)
        {
            var line = await ReadLineAsync(reader, maxEventBytes, cancellation);
            if (line is null) return;
            if (line.Length == 0)
            {
                // Counted by lines: an empty first "data:" line still starts the event with a line of its own.
                if (dataLines > 0) received(data.ToString());
                data.Clear();
                dataLines = 0;
                continue;
            }
            if (line.StartsWith(':')) continue;
            if (!line.StartsWith("data:", StringComparison.Ordinal)) continue;
            var value = line[5..];
            if (value.StartsWith(' ')) value = value[1..];
            if (dataLines++ > 0) data.Append('\n');
            data.Append(value);
            if (data.Length > maxEventBytes) throw new InvalidDataException($"An event is larger than {maxEventBytes} bytes.");
        }
    }

    // One line, bounded: a server that never sends a line break must not fill the memory.
    private static async Task<string?> ReadLineAsync(StreamReader reader, int limit, CancellationToken cancellation)
    {
        var line = new StringBuilder();
        var buffer = new char[1];
        while (true)
        {
            var read = await reader.ReadAsync(buffer.AsMemory(), cancellation);
            if (read == 0) return line.Length > 0 ? line.ToString() : null;
            var c = buffer[0];
            if (c == '\n') return line.ToString().TrimEnd('\r');
            line.Append(c);
            if (line.Length > limit) throw new InvalidDataException($"A line is longer than {limit} characters.");
        }
    }
}
