using System.Text;

namespace Lumetta.Infra.Net;

/// <summary>Small helpers for the REST clients: bodies read with a size limit, addresses checked to be http(s).</summary>
public static class BoundedHttp
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The body as text; throws <see cref="HttpRequestException"/> when it is larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<string> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancellation, int limit = MaxBodyBytes)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancellation);
        var buffer = new byte[limit + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), cancellation)) > 0) length += read;
        if (length > limit) throw new HttpRequestException($"The answer is larger than {limit} bytes.");
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The address without a trailing "/" when it is an absolute http or https address; otherwise null.</summary>
    public static string? HttpBase(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
