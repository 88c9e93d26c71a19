using System.Text;

namespace Lumetta.DemoCatalog.ObjectStore;

/// <summary>An S3 error document with the "x-amz-request-id" header every S3 answer carries.</summary>
internal sealed class S3ErrorResult(int status, string xml, string requestId) : IResult
{
    public Task ExecuteAsync(HttpContext http)
    {
        http.Response.Headers["x-amz-request-id"] = requestId;
        return Results.Text(xml, "application/xml", Encoding.UTF8, status).ExecuteAsync(http);
    }
}
