using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.ObjectStore;

/// <summary>The demo's object store on the catalogue's port: Cognito Identity's anonymous calls and the poster bucket.</summary>
internal static class ObjectStoreEndpoints
{
    /// <summary>Maps the calls; returns the answer to S3 requests no route took (other buckets), null for other requests.</summary>
    public static Func<HttpContext, IResult?> Map(IEndpointRouteBuilder app, MediaLayout layout, CatalogData catalog)
    {
        var store = new DemoObjectStore(layout, catalog);
        CognitoIdentityEndpoints.Map(app, store);
        S3Endpoints.Map(app, store);
        return http => S3Endpoints.Unmatched(http, store);
    }
}
