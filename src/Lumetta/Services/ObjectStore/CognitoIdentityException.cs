using System.Net;

namespace Lumetta.Services.ObjectStore;

/// <summary>An error answer of the Cognito Identity service ("__type" and "message" of its JSON body).</summary>
public sealed class CognitoIdentityException(string errorCode, string message, HttpStatusCode statusCode)
    : Exception($"{errorCode}: {message}")
{
    /// <summary>The error's short name, e.g. "ResourceNotFoundException" (any "namespace#" prefix removed).</summary>
    public string ErrorCode { get; } = errorCode;

    public HttpStatusCode StatusCode { get; } = statusCode;
}
