using System.Text;
using Lumetta.Engine.Net;

namespace Lumetta.Infra.Net;

/// <summary>Small helpers for the REST clients: bodies read with a size limit, addresses checked to be http(s).</summary>
public static class BoundedHttp
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The body as text; throws <see cref="HttpRequestException"/> when it is larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<string> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancellation, int limit = MaxBodyBytes) =>
        await TryReadBodyAsync(response, limit, cancellation) ?? throw new HttpRequestException($"The answer is larger than {limit} bytes.");

    /// <summary>
    /// The body as text, or null when it is larger than <paramref name="limit"/> bytes: refused on its announced
    /// length before reading, otherwise as soon as more arrives than the limit.
    /// </summary>
    public static async Task<string?> TryReadBodyAsync(HttpResponseMessage response, int limit, CancellationToken cancellation)
    {
        if (response.Content.Headers.ContentLength > limit) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancellation);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The address without a trailing "/" when it is an absolute http or https address; otherwise null.</summary>
    public static string? HttpBase(string? address) =>
        WebAddress.TryParse(address?.Trim(), out var uri) ? uri.GetLeftPart(UriPartial.Path).TrimEnd('/') : null;
}
