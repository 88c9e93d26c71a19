using System.Xml;

namespace Lumetta.Services.ObjectStore;

/// <summary>
/// Reads a bucket listing's answer as a stream and keeps one page of it: the first <see cref="MaxKeys"/> keys,
/// marked truncated when more came, so a listing of a hundred thousand keys (or one without end) never sits in
/// memory whole. A document over <see cref="MaxCharacters"/> characters before its page is full fails the listing.
/// Other requests pass through untouched.
/// </summary>
public sealed class ListingPageHandler : DelegatingHandler
{
    public const int MaxKeys = 1000;

    /// <summary>A page of 1,000 keys of S3's longest (1,024 bytes) fits several times over.</summary>
    public const long MaxCharacters = 8L * 1024 * 1024;

    public ListingPageHandler(HttpMessageHandler inner) : base(inner)
    {
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (request.Method != HttpMethod.Get || request.RequestUri?.Query.Contains("list-type=", StringComparison.Ordinal) != true
            || !response.IsSuccessStatusCode)
            return response;
        var original = response.Content;
        byte[] page;
        await using (var body = await original.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false))
            page = await FirstPageAsync(body, cancellationToken).ConfigureAwait(false);
        var content = new ByteArrayContent(page);
        foreach (var header in original.Headers)
            if (!header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        original.Dispose();
        response.Content = content;
        return response;
    }

    /// <summary>The listing document with its first <see cref="MaxKeys"/> keys only ("IsTruncated" true when more were sent).</summary>
    public static async Task<byte[]> FirstPageAsync(Stream body, CancellationToken cancellationToken)
    {
        var settings = new XmlReaderSettings { Async = true, DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaxCharacters };
        using var output = new MemoryStream();
        using (var reader = XmlReader.Create(body, settings))
        await using (var writer = XmlWriter.Create(output, new XmlWriterSettings { Async = true }))
        {
            if (!await MoveToRootAsync(reader).ConfigureAwait(false)) throw new XmlException("The listing has no document element.");
            await writer.WriteStartElementAsync(reader.Prefix, reader.LocalName, reader.NamespaceURI).ConfigureAwait(false);
            var truncated = false;
            var keys = 0;
            if (!reader.IsEmptyElement)
            {
                await reader.ReadAsync().ConfigureAwait(false);
                while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    if (reader.NodeType != XmlNodeType.Element)
                    {
                        await reader.ReadAsync().ConfigureAwait(false);
                        continue;
                    }
                    if (reader.LocalName == "IsTruncated")
                    {
                        truncated |= string.Equals((await reader.ReadElementContentAsStringAsync().ConfigureAwait(false)).Trim(), "true", StringComparison.OrdinalIgnoreCase);
                        continue;
                    }
                    if (reader.LocalName == "Contents" && ++keys > MaxKeys)
                    {
                        // The rest is never read: the answer's stream is closed with the page taken.
                        truncated = true;
                        break;
                    }
                    await writer.WriteNodeAsync(reader, true).ConfigureAwait(false);
                }
            }
            await writer.WriteStartElementAsync(null, "IsTruncated", reader.NamespaceURI.Length > 0 ? reader.NamespaceURI : null).ConfigureAwait(false);
            await writer.WriteStringAsync(truncated ? "true" : "false").ConfigureAwait(false);
            await writer.WriteEndElementAsync().ConfigureAwait(false);
            await writer.WriteEndElementAsync().ConfigureAwait(false);
        }
        return output.ToArray();
    }

    private static async Task<bool> MoveToRootAsync(XmlReader reader)
    {
        while (await reader.ReadAsync().ConfigureAwait(false))
            if (reader.NodeType == XmlNodeType.Element) return true;
        return false;
    }
}
