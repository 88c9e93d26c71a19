/*
 * Runs generated input through the hand-over decoder, the bounded line reader with its event
 * parser, and the object store client. Each test first sends damaged or arbitrary input, where it
 * asks only for a bounded or expected outcome, and then well-formed input, where the result must
 * equal what was sent. PropertyRun.ForAll draws the values from a seed and calls the property one
 * value at a time, so the asynchronous readers are waited for inside it. The listing test serves
 * each value from a local server through one shared variable, which has to be set before the
 * request goes out.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security;
using System.Text;
using System.Text.Json.Nodes;
using System.Xml;
using Amazon.Runtime;
using CsCheck;
using Lumetta.Engine.Storage;
using Lumetta.Infra.Links;
using Lumetta.Infra.Net;
using Lumetta.Services.ObjectStore;
using Lumetta.Services.Push;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Tests.Properties;

/// <summary>
/// The readers of what other programs send: the hand-over messages, the notification stream's lines and the
/// object store's listing, tried with generated input as the JSON readers are.
/// </summary>
[Collection("Engine")]
public sealed class StreamParserProperties
{
    /// <summary>
    /// The base count: hand-over properties use it whole, stream properties a quarter (500) and
    /// listing properties a tenth (200), since each listing costs an HTTP request. PropertyRun
    /// multiplies the result by the fuzz scale.
    /// </summary>
    private const long Runs = 2000;

    private static readonly Gen<InboundRequestKind> Kind = Gen.Enum<InboundRequestKind>();

    [Fact]
    public void Hand_over_messages()
    {
        // The encoded bytes become text so that OutsideInput can damage them. These requests do
        // not pass through InboundRequestText.From, so the decoder also meets texts which that
        // check may refuse.
        var sent = Gen.Select(Kind, OutsideInput.WellFormedText).Select(t => Encoding.UTF8.GetString(InstanceHandOver.Encode(new InboundRequest(t.Item1, t.Item2))));
        PropertyRun.ForAll(OutsideInput.Anything(sent), Runs, message =>
            PropertyRun.WithinMemory(message.Length, () =>
            {
                var request = InstanceHandOver.Decode(message, out var reason);
                // A refused message must come with a reason; null for both would leave the caller
                // nothing to report.
                Assert.True(request is not null || reason is not null);
            }));

        // A request the sender may send arrives as sent.
        PropertyRun.ForAll(Gen.Select(Kind, OutsideInput.WellFormedText), Runs, t =>
        {
            // Pairs that From refuses are skipped, so the checks below hold for accepted requests
            // only.
            if (InboundRequestText.From(t.Item1, t.Item2, out _) is not { } request) return;
            var message = Encoding.UTF8.GetString(InstanceHandOver.Encode(request));
            // The limit counts bytes, not characters: "é" is one character but two bytes in UTF-8.
            Assert.True(Encoding.UTF8.GetByteCount(message) <= InstanceHandOver.MaxMessageBytes);
            Assert.Equal(request, InstanceHandOver.Decode(message, out _));
        });
    }

    /// <summary>
    /// The longest line the reader may hand over, in UTF-8 bytes without its line ending: 4096
    /// bytes and a line feed still fit.
    /// </summary>
    private const int MaxLineBytes = 4096;

    /// <summary>The lines read and the lengths of those skipped as too long.</summary>
    private static (List<string> Lines, List<long> Skipped) Read(byte[] stream)
    {
        var lines = new List<string>();
        var skipped = new List<long>();
        // Blocks until the stream is read, because ForAll takes a plain Action: an async lambda
        // there would return early and its failure would escape ForAll's catch.
        BoundedLines.ReadAsync(new MemoryStream(stream), MaxLineBytes, lines.Add, skipped.Add, CancellationToken.None).GetAwaiter().GetResult();
        return (lines, skipped);
    }

    [Fact]
    public void Notification_stream_lines()
    {
        // Times run past the 32-bit range, and the id comes from the time: 1,234,567 gives "a567".
        // JSON escapes line breaks inside the message, so each event stays on one line.
        var ntfyLine = Gen.Select(Gen.OneOf(Gen.Const("open"), Gen.Const("keepalive"), Gen.Const("message")), OutsideInput.WellFormedText, Gen.Long[0, 5_000_000_000])
            .Select(t => new JsonObject { ["id"] = "a" + Math.Abs(t.Item3 % 1000), ["time"] = t.Item3, ["event"] = t.Item1, ["topic"] = "lumetta", ["message"] = t.Item2 }.ToJsonString());
        // Of nine parts, five are events. The runs of "x" reach 12,288 bytes, so about two thirds
        // of them exceed the limit.
        var line = Gen.Frequency(
            (5, ntfyLine),
            (2, OutsideInput.WellFormedText),
            (1, Gen.Const("")),
            (1, Gen.Int[1, 3 * MaxLineBytes].Select(n => new string('x', n))));
        // One line ending serves the whole stream and none follows the last line, so the reader
        // also has to finish a line at the end of the stream.
        var stream = Gen.Select(line.Array[0, 12], Gen.OneOf(Gen.Const("\n"), Gen.Const("\r\n"))).Select(t => string.Join(t.Item2, t.Item1));
        PropertyRun.ForAll(OutsideInput.Anything(stream).Select(Encoding.UTF8.GetBytes), Runs / 4, bytes =>
        {
            // Counts the allocations of all threads, so work that continues on another thread is
            // included, as is whatever else the process allocates meanwhile.
            var before = GC.GetTotalAllocatedBytes();
            var (lines, _) = Read(bytes);
            Assert.All(lines, l => Assert.True(Encoding.UTF8.GetByteCount(l) <= MaxLineBytes));
            // The result does not matter here; an exception from any line fails the property.
            foreach (var l in lines) _ = NtfyEvent.Parse(l);
            // The bound covers reading and parsing together: 1000 bytes of input may cost
            // 1,048,576 + 64,000 bytes.
            Assert.True(GC.GetTotalAllocatedBytes() - before < 1024 * 1024 + 64L * bytes.Length, "the reader kept too much");
        }, Encoding.UTF8.GetString);

        // Lines within the limit arrive whole and in order; one over it is skipped and the lines after it still come.
        var text = OutsideInput.WellFormedText.Select(s => s.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal)).Where(s => s.Length > 0);
        PropertyRun.ForAll(Gen.Select(text, Gen.Bool).Array[0, 8], Runs / 4, sent =>
        {
            var wire = new StringBuilder();
            foreach (var (part, oversized) in sent)
            {
                // One byte over the limit, placed before the part so that the part shows whether
                // reading resumes at the next line.
                if (oversized) wire.Append(new string('y', MaxLineBytes + 1)).Append('\n');
                wire.Append(part).Append('\n');
            }
            var (lines, skipped) = Read(Encoding.UTF8.GetBytes(wire.ToString()));
            // For ("a", true), ("b", false) the wire holds the long line, "a" and "b": the lines
            // must be "a", "b" and one skip is reported.
            Assert.Equal(sent.Where(p => Encoding.UTF8.GetByteCount(p.Item1) <= MaxLineBytes).Select(p => p.Item1), lines);
            Assert.Equal(sent.Count(p => p.Item2) + sent.Count(p => Encoding.UTF8.GetByteCount(p.Item1) > MaxLineBytes), skipped.Count);
        });

        // A message event reads back as sent.
        PropertyRun.ForAll(Gen.Select(OutsideInput.WellFormedText, OutsideInput.WellFormedText, Gen.Long[0, 5_000_000_000]), Runs / 4, t =>
        {
            var json = new JsonObject { ["id"] = "m1", ["time"] = t.Item3, ["event"] = "message", ["title"] = t.Item1, ["message"] = t.Item2 }.ToJsonString();
            // The last value has no member in this JSON and must read as an empty string, not as
            // null.
            Assert.Equal(new NtfyEvent("message", "m1", t.Item3, t.Item1, t.Item2, ""), NtfyEvent.Parse(json));
        });
    }

    /// <summary>
    /// Writes the listing by hand, so the test knows exactly which keys and flag the client should
    /// return. Keys are escaped, "a&amp;b" becoming "a&amp;amp;b"; unescaped, they would break the
    /// XML.
    /// </summary>
    private static string Listing(IEnumerable<(string Key, long Size)> objects, bool truncated)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?><ListBucketResult xmlns=\"http://s3.amazonaws.com/doc/2006-03-01/\"><Name>posters</Name><Prefix></Prefix>");
        var list = objects.ToList();
        xml.Append("<KeyCount>").Append(list.Count).Append("</KeyCount><MaxKeys>1000</MaxKeys><IsTruncated>").Append(truncated ? "true" : "false").Append("</IsTruncated>");
        foreach (var (key, size) in list)
            xml.Append("<Contents><Key>").Append(SecurityElement.Escape(key)).Append("</Key><LastModified>2026-01-01T00:00:00.000Z</LastModified><ETag>\"0\"</ETag><Size>")
                .Append(size).Append("</Size><StorageClass>STANDARD</StorageClass></Contents>");
        return xml.Append("</ListBucketResult>").ToString();
    }

    // XML allows these characters; the object store's keys may hold any of them.
    private static readonly Gen<string> Key = OutsideInput.WellFormedText
        .Select(s => new string([.. s.Where(c => c is '\t' or '\n' or '\r' || (c >= ' ' && c != '\ufffe' && c != '\uffff'))]).Replace("\r", "", StringComparison.Ordinal))
        .Where(s => s.Length > 0);

    [Fact]
    public void Object_store_listings()
    {
        // The server's callback reads this variable at each request, so assigning it changes the
        // next answer without a new server.
        var body = "";
        using var server = new HostileServer(_ => HostileAnswer.Bytes(Encoding.UTF8.GetBytes(body), "application/xml"));
        // A folder named by a new GUID keeps an identity stored by an earlier run from being
        // picked up.
        var prefs = new PreferencesStore(Path.Combine(Path.GetTempPath(), "lumetta-listing-" + Guid.NewGuid().ToString("N"), "Preferences.json"));
        using var store = new S3ObjectStore(new ObjectStoreSettings { ServiceUrl = server.BaseUrl, CognitoServiceUrl = server.BaseUrl + "/cognito", BucketName = "posters", TimeoutSeconds = 5 },
            new PreferencesIdentityIdStore(prefs), new AnonymousCognito());
        // Keeps the keys and the flag beside the text, so the second property can compare the
        // response with what went in.
        var listings = Gen.Select(Gen.Select(Key, Gen.Long[0, long.MaxValue]).Array[0, 8], Gen.Bool).Select(t => (Text: Listing(t.Item1, t.Item2), Keys: t.Item1.Select(o => o.Item1).ToArray(), Truncated: t.Item2));

        // Whatever the answer, the listing ends in a response or in one of the client's own errors (which the program reports).
        PropertyRun.ForAll(OutsideInput.Anything(listings.Select(l => l.Text)), Runs / 10, text =>
        {
            body = text;
            try
            {
                // GetResult rethrows the exception itself, not an AggregateException, so the
                // filter below sees its real type. Any other type escapes and fails the property.
                Assert.NotNull(store.ListObjectsAsync("posters").GetAwaiter().GetResult());
            }
            catch (Exception ex) when (ex is AmazonClientException or XmlException or FormatException or OverflowException)
            {
                // The client's own error, or the XML reader's and number parsing's that it lets through: the
                // program reports any failure of the listing.
            }
        });

        // A well-formed listing gives its keys, in order.
        PropertyRun.ForAll(listings, Runs / 10, listing =>
        {
            body = listing.Text;
            var response = store.ListObjectsAsync("posters").GetAwaiter().GetResult();
            // A null list counts as no keys. Keys compare exactly, tabs and line feeds included;
            // Key drops carriage returns because an XML reader turns a literal one into a line
            // feed.
            Assert.Equal(listing.Keys, (response.S3Objects ?? []).Select(o => o.Key));
            Assert.Equal(listing.Truncated, response.IsTruncated == true);
        }, l => l.Text);
    }

    /// <summary>The identity pool's two calls, answered with anonymous credentials that last.</summary>
    private sealed class AnonymousCognito : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var target = request.Headers.TryGetValues("X-Amz-Target", out var values) ? values.First() : "";
            // A target ending in ".GetId" gets the identity alone; any other call also gets
            // credentials, whose expiry in Unix seconds falls in 2096, so they do not run out
            // during a run.
            JsonObject answer = target.EndsWith(".GetId", StringComparison.Ordinal)
                ? new JsonObject { ["IdentityId"] = "us-east-1:00000000-0000-0000-0000-000000000001" }
                : new JsonObject
                {
                    ["IdentityId"] = "us-east-1:00000000-0000-0000-0000-000000000001",
                    ["Credentials"] = new JsonObject { ["AccessKeyId"] = "ASIAFUZZ", ["SecretKey"] = "fuzz", ["SessionToken"] = "fuzz", ["Expiration"] = 4_000_000_000 },
                };
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = JsonContent.Create(answer) });
        }
    }
}
