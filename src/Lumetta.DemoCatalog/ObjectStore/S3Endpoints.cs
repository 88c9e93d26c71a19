/*
 * Serves the poster bucket through one route for listing it and one for reading a key, and answers
 * S3-style requests that no route took. Both routes pass through Signed, which runs the List or
 * Get callback only after SigV4Verifier accepts the request, so those handlers do no credential
 * checks of their own. The class holds no state: objects and issued credentials come from the
 * DemoObjectStore passed to each call. Every failure ends in Error, which builds the XML document
 * that S3ErrorResult sends.
 */
using System.Globalization;
using System.Security;
using System.Text;

namespace Lumetta.DemoCatalog.ObjectStore;

/// <summary>
/// The S3 calls the program makes on the demo bucket, path-style: list objects (version 2 with
/// "list-type=2", else version 1) and get or head an object, each signed (Signature Version 4) with
/// credentials the demo's identity pool handed out. Failures answer S3's XML error documents: AccessDenied
/// for an anonymous request, the signature's errors (<see cref="SigV4Verifier"/>), NoSuchKey, and NoSuchBucket
/// for an S3 request to any other bucket (<see cref="Unmatched"/>).
/// </summary>
internal static class S3Endpoints
{
    /// <summary>
    /// Serves as both default and ceiling of a page: a request without max-keys gets 1000, and so
    /// does one asking for 5000.
    /// </summary>
    public const int MaxKeysLimit = 1000;
    private const string Namespace = "http://s3.amazonaws.com/doc/2006-03-01/";
    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

    public static void Map(IEndpointRouteBuilder app, DemoObjectStore store)
    {
        const string bucket = "/" + DemoObjectStore.BucketName;
        app.MapMethods(bucket, GetOrHead, (HttpContext http) => Signed(http, store, () => List(http, store)));
        // The catch-all parameter lets a key contain slashes, so "thumbnails/thumb_" plus a name
        // arrives as one key.
        app.MapMethods(bucket + "/{**key}", GetOrHead, (HttpContext http, string key) => Signed(http, store, () => Get(key, store)));
    }

    private static IResult Signed(HttpContext http, DemoObjectStore store, Func<IResult> next)
    {
        // Anonymous requests are sorted out first because Verify would answer their missing
        // Authorization header with a 400 InvalidRequest instead of this 403.
        if (!SigV4Verifier.IsSigned(http.Request)) return Error(StatusCodes.Status403Forbidden, "AccessDenied", "Access Denied");
        if (SigV4Verifier.Verify(http.Request, store, DateTime.UtcNow) is { } failure)
            return Error(failure.Status, failure.Code, failure.Message, failure.Extra);
        // The work is passed as a callback so that files are looked up and hashed only for a
        // request whose signature held.
        return next();
    }

    /// <summary>
    /// The answer to a request no route took: for an S3 request (signed, or with x-amz- headers) on another
    /// bucket, NoSuchBucket once its signature holds; null for anything else.
    /// </summary>
    public static IResult? Unmatched(HttpContext http, DemoObjectStore store)
    {
        var request = http.Request;
        // Null tells the caller that the request is not S3's, leaving it free to give its own
        // answer.
        if (request.Method is not ("GET" or "HEAD" or "PUT" or "POST" or "DELETE")) return null;
        var looksLikeS3 = SigV4Verifier.IsSigned(request) || request.Headers.Keys.Any(k => k.StartsWith("x-amz-", StringComparison.OrdinalIgnoreCase));
        if (!looksLikeS3) return null;
        // Verification needs an Authorization header or query credentials to work on, so a request
        // recognised only by its x-amz- headers goes straight on to the bucket answer.
        if (SigV4Verifier.IsSigned(request) && SigV4Verifier.Verify(request, store, DateTime.UtcNow) is { } failure)
            return Error(failure.Status, failure.Code, failure.Message, failure.Extra);
        var path = request.Path.Value ?? "/";
        // Path-style addressing puts the bucket in the first segment: "/other/a/b.jpg" gives
        // "other", while "/" gives an empty name and is answered with AccessDenied.
        var bucket = path.TrimStart('/').Split('/')[0];
        return bucket.Length == 0
            ? Error(StatusCodes.Status403Forbidden, "AccessDenied", "Access Denied")
            : Error(StatusCodes.Status404NotFound, "NoSuchBucket", "The specified bucket does not exist", ("BucketName", bucket), ("Resource", "/" + bucket));
    }

    /// <summary>
    /// Builds one page of the listing; filter, cut and continuation all rely on the ordinal key
    /// order that Objects returns.
    /// </summary>
    private static IResult List(HttpContext http, DemoObjectStore store)
    {
        var query = http.Request.Query;
        var v2 = query["list-type"] == "2";
        var prefix = query["prefix"].ToString();
        var maxKeys = MaxKeysLimit;
        if (query.TryGetValue("max-keys", out var max))
        {
            // NumberStyles.None admits digits only, so an empty value, "-1", "+5" and a number too
            // large for int are all refused.
            if (!int.TryParse(max, NumberStyles.None, CultureInfo.InvariantCulture, out maxKeys))
                return Error(StatusCodes.Status400BadRequest, "InvalidArgument", "Provided max-keys not an integer or within integer range");
            maxKeys = Math.Clamp(maxKeys, 0, MaxKeysLimit);
        }
        // Keys are listed in order; a page starts after the marker (v1) or the continuation token / start-after (v2).
        var after = v2 ? (query["continuation-token"].ToString() is { Length: > 0 } token ? token : query["start-after"].ToString()) : query["marker"].ToString();

        // The start key is exclusive and compared ordinally, as in the store's sort; another
        // comparison could skip or repeat keys between pages. With keys a, b, c and max-keys=2 the
        // first page is a, b and hands out b, and the next starts at c. An empty start key lets
        // every key through.
        var matching = store.Objects()
            .Where(o => o.Key.StartsWith(prefix, StringComparison.Ordinal) && string.CompareOrdinal(o.Key, after) > 0)
            .ToList();
        var page = matching.Take(maxKeys).ToList();
        var truncated = matching.Count > page.Count;

        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        xml.Append("<ListBucketResult xmlns=\"").Append(Namespace).Append("\">");
        Element(xml, "Name", DemoObjectStore.BucketName);
        Element(xml, "Prefix", prefix);
        if (v2)
        {
            Element(xml, "KeyCount", page.Count.ToString(CultureInfo.InvariantCulture));
            if (query["continuation-token"].ToString() is { Length: > 0 } given) Element(xml, "ContinuationToken", given);
            // The token is simply the last key of this page, which the next request sends back as
            // its start. The count check matters for max-keys=0, where page[^1] would throw.
            if (truncated && page.Count > 0) Element(xml, "NextContinuationToken", page[^1].Key);
        }
        else
        {
            Element(xml, "Marker", after);
            if (truncated && page.Count > 0) Element(xml, "NextMarker", page[^1].Key);
        }
        Element(xml, "MaxKeys", maxKeys.ToString(CultureInfo.InvariantCulture));
        Element(xml, "IsTruncated", truncated ? "true" : "false");
        foreach (var (key, file) in page)
        {
            xml.Append("<Contents>");
            Element(xml, "Key", key);
            Element(xml, "LastModified", file.LastWriteTimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            // The ETag is an MD5 of the content, so a listing reads every file on its page in
            // full. Its quotes are part of the value and come out escaped.
            Element(xml, "ETag", DemoObjectStore.ETagOf(file));
            Element(xml, "Size", file.Length.ToString(CultureInfo.InvariantCulture));
            Element(xml, "StorageClass", "STANDARD");
            xml.Append("</Contents>");
        }
        xml.Append("</ListBucketResult>");
        return Results.Text(xml.ToString(), "application/xml", Encoding.UTF8);
    }

    /// <summary>
    /// The key is only compared with the keys of existing objects and never joined into a path, so
    /// anything else, "../" included, ends as NoSuchKey.
    /// </summary>
    private static IResult Get(string key, DemoObjectStore store)
    {
        if (store.Find(key) is not { } file)
            return Error(StatusCodes.Status404NotFound, "NoSuchKey", "The specified key does not exist.", ("Key", key), ("Resource", $"/{DemoObjectStore.BucketName}/{key}"));
        // ETagOf already returns the quoted form that EntityTagHeaderValue demands, and using it
        // here keeps the header equal to the ETag in the listing.
        return Results.File(file.FullName, "image/jpeg", lastModified: file.LastWriteTimeUtc,
            entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(DemoObjectStore.ETagOf(file)), enableRangeProcessing: true);
    }

    /// <summary>
    /// Extra pairs become elements between Message and RequestId, in the order given. The same
    /// request id goes into the body and, through S3ErrorResult, into the response header, so the
    /// two must stay one value.
    /// </summary>
    private static IResult Error(int status, string code, string message, params (string Name, string Value)[] extra)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error>");
        Element(xml, "Code", code);
        Element(xml, "Message", message);
        foreach (var (name, value) in extra) Element(xml, name, value);
        var requestId = Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        Element(xml, "RequestId", requestId);
        xml.Append("</Error>");
        return new S3ErrorResult(status, xml.ToString(), requestId);
    }

    /// <summary>
    /// Only the value is escaped, since it may be a key, prefix or bucket taken from the request;
    /// the name is written as it is and must be a valid element name.
    /// </summary>
    private static void Element(StringBuilder xml, string name, string value) =>
        xml.Append('<').Append(name).Append('>').Append(SecurityElement.Escape(value)).Append("</").Append(name).Append('>');
}
