using System.Text;

namespace Lumetta.Infra.Net;

/// <summary>
/// Reads a stream of newline-delimited text (such as a JSON-lines stream) line by line, each line at most
/// a given number of bytes. A longer line is skipped to its end and reported, and the reading goes on.
/// </summary>
public static class BoundedLines
{
    /// <summary>
    /// Hands each line (without its "\n" or "\r\n"; empty lines are left out) to <paramref name="line"/>, and the
    /// byte count of each line over <paramref name="maxLineBytes"/> to <paramref name="skipped"/>, until the stream ends.
    /// </summary>
    public static async Task ReadAsync(Stream stream, int maxLineBytes, Action<string> line, Action<long> skipped, CancellationToken cancellation)
    {
        var buffer = new byte[16 * 1024];
        var current = new MemoryStream();
        long overLength = -1; // the length of a line being skipped; -1 while none is
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellation)) > 0)
        {
            var start = 0;
            for (var i = 0; i < read; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                Take(buffer, start, i - start);
                End();
                start = i + 1;
            }
            Take(buffer, start, read - start);
        }
        End();

        void Take(byte[] bytes, int offset, int count)
        {
            if (count == 0) return;
            if (overLength >= 0)
            {
                overLength += count;
                return;
            }
            if (current.Length + count > maxLineBytes)
            {
                overLength = current.Length + count;
                current.SetLength(0);
                return;
            }
            current.Write(bytes, offset, count);
        }

        void End()
        {
            if (overLength >= 0)
            {
                skipped(overLength);
                overLength = -1;
                return;
            }
            var length = (int)current.Length;
            if (length > 0 && current.GetBuffer()[length - 1] == (byte)'\r') length--;
            if (length > 0) line(Encoding.UTF8.GetString(current.GetBuffer(), 0, length));
            current.SetLength(0);
        }
    }
}
