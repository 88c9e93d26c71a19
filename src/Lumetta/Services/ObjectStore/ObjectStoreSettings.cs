using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Services.ObjectStore;

/// <summary>
/// Where the posters live: the Cognito identity pool that hands out anonymous credentials, the bucket, their
/// regions and, for a local or test service, endpoint overrides (path-style addressing). Empty endpoints
/// mean the public service of the region.
/// </summary>
public sealed record ObjectStoreSettings : ISettingsSection<ObjectStoreSettings>
{
    public const string DefaultIdentityPoolId = "us-east-1:8c96735b-820a-451d-9af1-b27ad034d8d5";
    public const string DefaultBucketName = "lumetta-kids-poster-gallery-us-east-1-0a7c3e91f";
    public const string DefaultRegion = "us-east-1";

    public string IdentityPoolId { get; init; } = DefaultIdentityPoolId;
    public string BucketName { get; init; } = DefaultBucketName;
    public string CognitoRegion { get; init; } = DefaultRegion;
    public string S3Region { get; init; } = DefaultRegion;

    /// <summary>S3 endpoint override, e.g. "http://127.0.0.1:5000"; empty for the region's public endpoint.</summary>
    public string ServiceUrl { get; init; } = string.Empty;

    /// <summary>Cognito Identity endpoint override; empty for "https://cognito-identity.{region}.amazonaws.com/".</summary>
    public string CognitoServiceUrl { get; init; } = string.Empty;

    /// <summary>Upper bound of one request to either service, in seconds (5 to 300).</summary>
    public int TimeoutSeconds { get; init; } = 30;

    /// <summary>The "ObjectStore:*" settings over the built-in defaults; endpoints that are not http(s) are ignored.</summary>
    public static ObjectStoreSettings FromSettings(AppSettings settings) => new()
    {
        IdentityPoolId = settings.GetString("ObjectStore:IdentityPoolId", DefaultIdentityPoolId),
        BucketName = settings.GetString("ObjectStore:BucketName", DefaultBucketName),
        CognitoRegion = settings.GetString("ObjectStore:CognitoRegion", DefaultRegion),
        S3Region = settings.GetString("ObjectStore:S3Region", DefaultRegion),
        ServiceUrl = HttpUrlOrEmpty(settings.GetString("ObjectStore:ServiceUrl")),
        CognitoServiceUrl = HttpUrlOrEmpty(settings.GetString("ObjectStore:CognitoServiceUrl")),
        TimeoutSeconds = settings.GetInt("ObjectStore:TimeoutSeconds", 30, 5, 300),
    };

    public static string HttpUrlOrEmpty(string value)
    {
        if (value.Length == 0) return value;
        if (WebAddress.IsRequestable(value))
            return value;
        Engine.Diagnostics.Log.Warning($"[ObjectStore] Ignoring the endpoint \"{value}\": only http and https addresses are used.");
        return string.Empty;
    }
}
