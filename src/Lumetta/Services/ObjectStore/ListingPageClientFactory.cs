using Amazon.Runtime;

namespace Lumetta.Services.ObjectStore;

/// <summary>The S3 client's HTTP clients, each reading listings through a <see cref="ListingPageHandler"/>.</summary>
public sealed class ListingPageClientFactory : HttpClientFactory
{
    public override HttpClient CreateHttpClient(IClientConfig clientConfig)
    {
        var client = new HttpClient(new ListingPageHandler(new SocketsHttpHandler()));
        if (clientConfig.Timeout is { } timeout) client.Timeout = timeout;
        return client;
    }
}
