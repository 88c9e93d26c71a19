using System.Security;
using System.Text;

namespace Lumetta.Tests.Shared.Hostile;

/// <summary>
/// A poster bucket on a <see cref="HostileServer"/>, path-style as the program's S3 client asks: it lists
/// (version 2) and serves objects with whatever answers the test gives, bad ones included, and refuses what S3
/// refuses: an unsigned request or one without a session token (403 AccessDenied), another bucket
/// (404 NoSuchBucket), a listing that is not version 2 (400 InvalidArgument), another method (405).
/// </summary>
public sealed class HostileBucket : IDisposable
{
    private readonly string _bucket;
    private readonly Func<HostileRequest, HostileAnswer> _listing;
    private readonly Func<string, HostileAnswer> _objects;

    public HostileBucket(string bucket, Func<HostileRequest, HostileAnswer> listing, Func<string, HostileAnswer> objects)
    {
        _bucket = bucket;
        _listing = listing;
        _objects = objects;
        Server = new HostileServer(Route);
    }

    public HostileServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    /// <summary>The object keys asked for, in order.</summary>
    public IReadOnlyList<string> ObjectRequests =>
        Server.Requests.Where(r => r.Path.StartsWith("/" + _bucket + "/", StringComparison.Ordinal) && r.Path.Length > _bucket.Length + 2)
            .Select(r => Uri.UnescapeDataString(r.Path[(_bucket.Length + 2)..])).ToList();

    public int ListRequests => Server.Requests.Count(r => r.Path == "/" + _bucket || r.Path == "/" + _bucket + "/");

    /// <summary>A listing page in S3's own shape, keys in the order given; <paramref name="keyCount"/> may claim more than it holds.</summary>
    public static HostileAnswer Listing(string bucket, IEnumerable<string> keys, bool truncated = false, int? keyCount = null)
    {
        var list = keys as IReadOnlyCollection<string> ?? keys.ToList();
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<ListBucketResult xmlns=\"http://s3.amazonaws.com/doc/2006-03-01/\">");
        xml.Append("<Name>").Append(SecurityElement.Escape(bucket)).Append("</Name><Prefix></Prefix>");
        xml.Append("<KeyCount>").Append(keyCount ?? list.Count).Append("</KeyCount><MaxKeys>1000</MaxKeys>");
        xml.Append("<IsTruncated>").Append(truncated ? "true" : "false").Append("</IsTruncated>");
        if (truncated) xml.Append("<NextContinuationToken>next</NextContinuationToken>");
        foreach (var key in list)
            xml.Append("<Contents><Key>").Append(SecurityElement.Escape(key))
                .Append("</Key><LastModified>2026-01-01T00:00:00.000Z</LastModified><ETag>\"0\"</ETag><Size>100</Size><StorageClass>STANDARD</StorageClass></Contents>");
        xml.Append("</ListBucketResult>");
        return HostileAnswer.Bytes(Encoding.UTF8.GetBytes(xml.ToString()), "application/xml");
    }

    /// <summary>S3's error document.</summary>
    public static HostileAnswer Error(int status, string code, string message) =>
        HostileAnswer.Bytes(Encoding.UTF8.GetBytes(
            $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error><Code>{code}</Code><Message>{SecurityElement.Escape(message)}</Message><RequestId>0</RequestId></Error>"),
            "application/xml", status);

    public void Dispose() => Server.Dispose();

    private HostileAnswer Route(HostileRequest request)
    {
        if (request.Method is not ("GET" or "HEAD")) return Error(405, "MethodNotAllowed", "The specified method is not allowed against this resource.");
        var authorization = request.Authorization ?? "";
        if (!authorization.StartsWith("AWS4-HMAC-SHA256 Credential=", StringComparison.Ordinal) || !authorization.Contains("Signature=", StringComparison.Ordinal)
            || !request.Headers.ContainsKey("x-amz-security-token"))
            return Error(403, "AccessDenied", "Access Denied");
        var path = request.Path;
        if (path == "/" + _bucket || path == "/" + _bucket + "/")
            return request.Query("list-type") == "2" ? _listing(request) : Error(400, "InvalidArgument", "Only version 2 listings are served here.");
        if (path.StartsWith("/" + _bucket + "/", StringComparison.Ordinal))
            return _objects(Uri.UnescapeDataString(path[(_bucket.Length + 2)..]));
        return Error(404, "NoSuchBucket", "The specified bucket does not exist");
    }
}
