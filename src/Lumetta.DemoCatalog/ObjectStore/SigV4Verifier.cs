/*
 * Decides whether an S3 request was signed with credentials that DemoObjectStore issued. Verify
 * runs its checks in a fixed order and returns the first Failure, so later steps may rely on what
 * earlier ones established; null means the request passed. The last step rebuilds the canonical
 * request from the raw target and the signed headers, signs it with a key derived from the issued
 * secret and compares the result with the client's signature. Callers use IsSigned beforehand to
 * tell anonymous requests apart. Nothing is remembered between calls.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Lumetta.DemoCatalog.ObjectStore;

/// <summary>
/// Checks an S3 request's AWS Signature Version 4 ("Authorization: AWS4-HMAC-SHA256 Credential=..., SignedHeaders=...,
/// Signature=...") as S3 does: credentials of the demo's pool with their session token, a scope of the bucket's
/// region and "s3", a request time within 15 minutes, the payload hash, every x-amz- header signed, and the
/// signature over the canonical request. Answers null when the request is signed right, else S3's error.
/// </summary>
internal static class SigV4Verifier
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";
    /// <summary>
    /// The skew error reports this limit as the literal 900000 milliseconds (15 * 60 * 1000), so
    /// the two must change together.
    /// </summary>
    private static readonly TimeSpan MaxSkew = TimeSpan.FromMinutes(15);
    /// <summary>
    /// The hash of zero bytes, which a client declares for a request without a body.
    /// </summary>
    private static readonly string EmptyHash = Convert.ToHexStringLower(SHA256.HashData([]));

    /// <summary>
    /// Extra holds the name and value pairs that the endpoints add to the XML error document as
    /// further elements.
    /// </summary>
    public sealed record Failure(int Status, string Code, string Message, (string Name, string Value)[] Extra);

    /// <summary>Whether the request carries any form of AWS authentication (else it is anonymous).</summary>
    public static bool IsSigned(HttpRequest request) =>
        request.Headers.Authorization.Count > 0 || request.Query.ContainsKey("X-Amz-Algorithm") || request.Query.ContainsKey("AWSAccessKeyId");

    /// <summary>
    /// The time must be UTC, because it is compared with ExpiresUtc and the parsed request time,
    /// and DateTime comparison ignores the kind.
    /// </summary>
    public static Failure? Verify(HttpRequest request, DemoObjectStore store, DateTime utcNow)
    {
        // A request signed in its query string counts as signed for IsSigned but has no such
        // header, so it ends here as InvalidRequest.
        var authorization = request.Headers.Authorization.ToString();
        if (!authorization.StartsWith(Algorithm + " ", StringComparison.Ordinal))
            return new(400, "InvalidRequest", "The authorization mechanism you have provided is not supported. Please use AWS4-HMAC-SHA256.", []);
        var parts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in authorization[(Algorithm.Length + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting at the first "=" keeps later ones in the value. A piece without a name is
            // dropped, and a repeated name keeps its last value.
            var eq = piece.IndexOf('=');
            if (eq > 0) parts[piece[..eq]] = piece[(eq + 1)..];
        }
        if (!parts.TryGetValue("Credential", out var credential) || !parts.TryGetValue("SignedHeaders", out var signedHeaders)
            || !parts.TryGetValue("Signature", out var signature))
            return Malformed("the header is missing Credential, SignedHeaders or Signature");
        var scope = credential.Split('/');
        // Five parts are expected, as in "ASIA.../date/us-east-1/s3/aws4_request". Issued access
        // keys contain only letters and digits, so a slash can't come from the key itself.
        if (scope.Length != 5) return Malformed($"the Credential '{credential}' is not of the form access key/date/region/service/aws4_request");
        var (accessKey, date, region, service, terminal) = (scope[0], scope[1], scope[2], scope[3], scope[4]);

        if (store.FindCredentials(accessKey) is not { } issued)
            return new(403, "InvalidAccessKeyId", "The AWS Access Key Id you provided does not exist in our records.", [("AWSAccessKeyId", accessKey)]);
        var token = request.Headers["x-amz-security-token"].ToString();
        // Temporary credentials are valid only together with their session token, so a missing
        // token is answered like an unknown key.
        if (token.Length == 0)
            return new(403, "InvalidAccessKeyId", "The AWS Access Key Id you provided does not exist in our records.", [("AWSAccessKeyId", accessKey)]);
        if (!FixedEquals(token, issued.SessionToken)) return new(400, "InvalidToken", "The provided token is malformed or otherwise invalid.", []);
        // Expiry is exclusive: at the exact end time the credentials are already refused.
        if (issued.ExpiresUtc <= utcNow) return new(400, "ExpiredToken", "The provided token has expired.", []);

        if (region != DemoObjectStore.Region) return Malformed($"the region '{region}' is wrong; expecting '{DemoObjectStore.Region}'", ("Region", DemoObjectStore.Region));
        if (service != "s3" || terminal != "aws4_request") return Malformed($"the credential scope '{credential}' is not for s3");

        var amzDate = request.Headers["x-amz-date"].ToString();
        // The quoted Z is a mere literal to the parser, so the styles are what make the result
        // UTC. Success also guarantees at least eight characters, which the slices of amzDate
        // below depend on.
        if (!DateTime.TryParseExact(amzDate, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var requestTime))
            return new(403, "AccessDenied", "AWS authentication requires a valid Date or x-amz-date header", []);
        if (date != amzDate[..8]) return Malformed($"the date '{date}' of the credential does not match the request's date '{amzDate[..8]}'");
        // Duration drops the sign, so clocks running ahead and behind are treated alike; a
        // difference of exactly 15 minutes still passes.
        if ((requestTime - utcNow).Duration() > MaxSkew)
            return new(403, "RequestTimeTooSkewed", "The difference between the request time and the current time is too large.",
                [("RequestTime", amzDate), ("ServerTime", utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)), ("MaxAllowedSkewMilliseconds", "900000")]);

        var payloadHash = request.Headers["x-amz-content-sha256"].ToString();
        if (payloadHash.Length == 0) return new(400, "InvalidRequest", "Missing required header for this request: x-amz-content-sha256", []);
        // Only the unsigned marker or the hash of an empty body gets through, so a request
        // declaring the hash of actual content stops here.
        if (payloadHash != UnsignedPayload && !string.Equals(payloadHash, EmptyHash, StringComparison.OrdinalIgnoreCase))
            return new(400, "XAmzContentSHA256Mismatch", "The provided 'x-amz-content-sha256' header does not match what was computed.",
                [("ClientComputedContentSHA256", payloadHash), ("S3ComputedContentSHA256", EmptyHash)]);

        var signed = signedHeaders.Split(';');
        if (!signed.Contains("host")) return Malformed("the signed headers do not include host");
        // An unlisted x-amz- header would not be covered by the signature and could be changed
        // unnoticed. The list is matched in lower case, so a client naming "X-Amz-Date" in it is
        // refused too.
        foreach (var header in request.Headers.Keys)
        {
            var name = header.ToLowerInvariant();
            if (name.StartsWith("x-amz-", StringComparison.Ordinal) && !signed.Contains(name))
                return new(403, "AccessDenied", "There were headers present in the request which were not signed", [("HeadersNotSigned", name)]);
        }

        var canonical = CanonicalRequest(request, signed, signedHeaders, payloadHash);
        // Four lines: algorithm, request time, credential scope and the hash of the canonical
        // request. Each must match the client's text byte for byte.
        var stringToSign = $"{Algorithm}\n{amzDate}\n{date}/{region}/{service}/{terminal}\n{Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))}";
        // Each HMAC result is the key of the next, in the order date, region, service, terminal.
        // Another order or a skipped step yields a different key, and no signature would match.
        var key = Hmac(Encoding.UTF8.GetBytes("AWS4" + issued.SecretKey), date);
        key = Hmac(key, region);
        key = Hmac(key, service);
        key = Hmac(key, terminal);
        var expected = Hex(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(stringToSign)));
        // The expected signature is lower-case hex, so the client's is lowered first. The error
        // returns both intermediate texts, which lets a client compare them with its own.
        if (!FixedEquals(expected, signature.ToLowerInvariant()))
            return new(403, "SignatureDoesNotMatch", "The request signature we calculated does not match the signature you provided. Check your key and signing method.",
                [("AWSAccessKeyId", accessKey), ("StringToSign", stringToSign), ("SignatureProvided", signature), ("CanonicalRequest", canonical)]);
        return null;
    }

    private static string CanonicalRequest(HttpRequest request, string[] signed, string signedHeaders, string payloadHash)
    {
        // The raw target still has the escapes the client sent, whereas the parsed path has been
        // decoded; the fallback covers a server that doesn't supply it.
        var target = request.HttpContext.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (request.Path + request.QueryString);
        var question = target.IndexOf('?');
        var rawPath = question >= 0 ? target[..question] : target;
        var rawQuery = question >= 0 ? target[(question + 1)..] : string.Empty;

        // Splitting before decoding keeps an escaped slash inside its segment. Decoding and
        // encoding again settles on one spelling: "/a%2fb%7e" becomes "/a%2Fb~".
        var path = string.Join('/', rawPath.Split('/').Select(segment => Encode(Uri.UnescapeDataString(segment))));
        // Pairs are sorted by their encoded name, then value, so the order in the URL doesn't
        // matter: "prefix=a/b&list-type=2" becomes "list-type=2&prefix=a%2Fb". A name without "="
        // gets an empty value, so "acl" becomes "acl=".
        var query = rawQuery.Length == 0
            ? string.Empty
            : string.Join('&', rawQuery.Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(pair =>
                {
                    var eq = pair.IndexOf('=');
                    var name = eq >= 0 ? pair[..eq] : pair;
                    var value = eq >= 0 ? pair[(eq + 1)..] : string.Empty;
                    return (Name: Encode(Uri.UnescapeDataString(name)), Value: Encode(Uri.UnescapeDataString(value)));
                })
                .OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal)
                .Select(p => $"{p.Name}={p.Value}"));
        var headers = new StringBuilder();
        // Headers follow the order of the client's SignedHeaders list. Repeated values are joined
        // with commas, and a listed header that the request lacks contributes an empty value.
        foreach (var name in signed)
        {
            var values = name == "host" ? [request.Host.Value ?? string.Empty] : request.Headers[name].Select(v => v ?? string.Empty).ToArray();
            headers.Append(name).Append(':').Append(string.Join(',', values.Select(Collapse))).Append('\n');
        }
        // The header block already ends in a newline, so the one after it produces the blank line
        // the canonical format requires.
        return $"{request.Method}\n{path}\n{query}\n{headers}\n{signedHeaders}\n{payloadHash}";
    }

    /// <summary>RFC 3986 percent-encoding of everything but the unreserved characters, as SigV4 wants it.</summary>
    private static string Encode(string text)
    {
        var builder = new StringBuilder(text.Length);
        // Working on UTF-8 bytes turns "é" into "%C3%A9" and a space into "%20". Bytes above 127
        // are never ASCII letters, so they are always escaped, and the hex digits must be upper
        // case to match the client's.
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') builder.Append(c);
            else builder.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }

    /// <summary>
    /// Trims a header value and reduces each run of spaces to one, so "  a   b " becomes "a b";
    /// tabs inside the value stay.
    /// </summary>
    private static string Collapse(string value)
    {
        var builder = new StringBuilder(value.Length);
        var space = false;
        foreach (var c in value.Trim())
        {
            if (c == ' ')
            {
                if (!space) builder.Append(c);
                space = true;
            }
            else
            {
                builder.Append(c);
                space = false;
            }
        }
        return builder.ToString();
    }

    /// <summary>
    /// The reason is set between a semicolon and the closing full stop, so it should be a clause
    /// without its own punctuation.
    /// </summary>
    private static Failure Malformed(string why, params (string Name, string Value)[] extra) =>
        new(400, "AuthorizationHeaderMalformed", $"The authorization header is malformed; {why}.", extra);

    private static byte[] Hmac(byte[] key, string data) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// The comparison takes the same time wherever equally long texts differ, so timing doesn't
    /// reveal how much of a token or signature matched; different lengths give false at once.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
