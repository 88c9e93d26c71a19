using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Amazon.Runtime;
using Lumetta.Engine.Net;

namespace Lumetta.Services.ObjectStore;

/// <summary>
/// The two unauthenticated calls of Amazon Cognito Identity that give an anonymous identity its temporary
/// AWS credentials: GetId and GetCredentialsForIdentity. JSON 1.1 over HTTPS POST, named by the
/// "X-Amz-Target" header; neither call is signed.
/// </summary>
public sealed class CognitoIdentityClient
{
    public const string TargetPrefix = "AWSCognitoIdentityService.";
    public const string ContentType = "application/x-amz-json-1.1";
    /// <summary>Answers are a few hundred bytes; anything much larger is not this service.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private readonly HttpClient _http;
    private readonly Uri _endpoint;

    public CognitoIdentityClient(HttpClient http, string region, string? serviceUrl = null)
    {
        _http = http;
        _endpoint = new Uri(string.IsNullOrEmpty(serviceUrl) ? $"https://cognito-identity.{region}.amazonaws.com/" : serviceUrl);
        if (!WebAddress.IsRequestable(_endpoint))
            throw new ArgumentException($"The Cognito endpoint must be http(s): {serviceUrl}", nameof(serviceUrl));
    }

    public Uri Endpoint => _endpoint;

    /// <summary>A new (or, for a known device, the same) identity id of the pool.</summary>
    public async Task<string> GetIdAsync(string identityPoolId, CancellationToken cancellationToken = default)
    {
        var answer = await CallAsync("GetId", new JsonObject { ["IdentityPoolId"] = identityPoolId }, cancellationToken).ConfigureAwait(false);
        return answer["IdentityId"]?.GetValue<string>() is { Length: > 0 } id
            ? id
            : throw new CognitoIdentityException("InvalidAnswer", "GetId answered without an IdentityId.", System.Net.HttpStatusCode.OK);
    }

    /// <summary>Temporary credentials of the identity and the time (UTC) they expire.</summary>
    public async Task<(ImmutableCredentials Credentials, DateTime ExpirationUtc)> GetCredentialsForIdentityAsync(string identityId, CancellationToken cancellationToken = default)
    {
        var answer = await CallAsync("GetCredentialsForIdentity", new JsonObject { ["IdentityId"] = identityId }, cancellationToken).ConfigureAwait(false);
        if (answer["Credentials"] is not JsonObject credentials
            || credentials["AccessKeyId"]?.GetValue<string>() is not { Length: > 0 } accessKey
            || credentials["SecretKey"]?.GetValue<string>() is not { Length: > 0 } secretKey)
            throw new CognitoIdentityException("InvalidAnswer", "GetCredentialsForIdentity answered without credentials.", System.Net.HttpStatusCode.OK);
        var token = credentials["SessionToken"]?.GetValue<string>() ?? string.Empty;
        return (new ImmutableCredentials(accessKey, secretKey, token), ReadExpiration(credentials["Expiration"]));
    }

    // The service writes timestamps as seconds since 1970 (a JSON number, possibly fractional).
    private static DateTime ReadExpiration(JsonNode? node)
    {
        double seconds;
        if (node is JsonValue value && value.TryGetValue(out double number)) seconds = number;
        else if (node is JsonValue text && text.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) seconds = parsed;
        else return DateTime.UtcNow.AddMinutes(15); // no expiration given: refresh after a short while
        return DateTime.UnixEpoch.AddSeconds(Math.Clamp(seconds, 0, 32503680000d));
    }

    private async Task<JsonObject> CallAsync(string operation, JsonObject body, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint);
        request.Headers.TryAddWithoutValidation("X-Amz-Target", TargetPrefix + operation);
        request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        var text = await ReadBoundedAsync(response, cancellationToken).ConfigureAwait(false);
        JsonObject? json = null;
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
        }
        if (!response.IsSuccessStatusCode)
        {
            var type = json?["__type"]?.GetValue<string>() ?? $"Http{(int)response.StatusCode}";
            var hash = type.LastIndexOf('#');
            if (hash >= 0) type = type[(hash + 1)..];
            var message = json?["message"]?.GetValue<string>() ?? json?["Message"]?.GetValue<string>() ?? response.ReasonPhrase ?? string.Empty;
            throw new CognitoIdentityException(type, message, response.StatusCode);
        }
        return json ?? throw new CognitoIdentityException("InvalidAnswer", $"{operation} answered with no JSON object.", response.StatusCode);
    }

    private static async Task<string> ReadBoundedAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            throw new CognitoIdentityException("AnswerTooLarge", $"The answer has {response.Content.Headers.ContentLength} bytes.", response.StatusCode);
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), cancellationToken).ConfigureAwait(false)) > 0)
            total += read;
        if (total > MaxAnswerBytes)
            throw new CognitoIdentityException("AnswerTooLarge", $"The answer has more than {MaxAnswerBytes} bytes.", response.StatusCode);
        return Encoding.UTF8.GetString(buffer, 0, total);
    }
}
