using Amazon;
using Amazon.S3;
using Amazon.S3.Model;

namespace Lumetta.Services.ObjectStore;

/// <summary>
/// The object store on Amazon S3 with anonymous Cognito credentials. The credentials and the client are
/// made on first use and kept; an endpoint override switches to path-style addressing.
/// </summary>
public sealed class S3ObjectStore : IObjectStore, IDisposable
{
    private readonly ObjectStoreSettings _settings;
    private readonly IIdentityIdStore _identityStore;
    private readonly HttpClient _http;
    private readonly Lazy<CognitoCredentials> _credentials;
    private readonly Lazy<AmazonS3Client> _client;

    public S3ObjectStore(ObjectStoreSettings settings, IIdentityIdStore identityStore, HttpMessageHandler? cognitoHandler = null)
    {
        _settings = settings;
        _identityStore = identityStore;
        _http = cognitoHandler is null ? new HttpClient() : new HttpClient(cognitoHandler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        _credentials = new Lazy<CognitoCredentials>(() => new CognitoCredentials(
            new CognitoIdentityClient(_http, _settings.CognitoRegion, _settings.CognitoServiceUrl), _settings.IdentityPoolId, _identityStore));
        _client = new Lazy<AmazonS3Client>(CreateClient);
    }

    public ObjectStoreSettings Settings => _settings;

    public string BucketName => _settings.BucketName;

    /// <summary>Anonymous credentials of the identity pool, created on first use.</summary>
    public CognitoCredentials CognitoCredentials => _credentials.Value;

    /// <summary>The S3 client using <see cref="CognitoCredentials"/>, created on first use.</summary>
    public AmazonS3Client S3Client => _client.Value;

    public Task<ListObjectsV2Response> ListObjectsAsync(string bucketName, CancellationToken cancellationToken = default) =>
        S3Client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucketName }, cancellationToken);

    public Task<GetObjectResponse> GetObjectAsync(string bucketName, string key, CancellationToken cancellationToken = default) =>
        S3Client.GetObjectAsync(new GetObjectRequest { BucketName = bucketName, Key = key }, cancellationToken);

    private AmazonS3Client CreateClient()
    {
        var config = new AmazonS3Config
        {
            Timeout = TimeSpan.FromSeconds(_settings.TimeoutSeconds),
            MaxErrorRetry = 2,
            // A listing is read as a stream and only its first page kept.
            HttpClientFactory = new ListingPageClientFactory(),
        };
        if (_settings.ServiceUrl.Length > 0)
        {
            config.ServiceURL = _settings.ServiceUrl;
            config.ForcePathStyle = true;
            config.AuthenticationRegion = _settings.S3Region;
        }
        else
        {
            config.RegionEndpoint = RegionEndpoint.GetBySystemName(_settings.S3Region);
        }
        return new AmazonS3Client(CognitoCredentials, config);
    }

    public void Dispose()
    {
        if (_client.IsValueCreated) _client.Value.Dispose();
        _http.Dispose();
    }
}
