/*
 * Wraps JSON nodes as HTTP results carrying a Vimeo media type. The named error helpers choose a
 * status, texts and code and pass them to Error, which builds the error document and hands it to
 * Json. Errors and normal answers therefore share one serializer setting and one content type
 * pattern.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Api;

/// <summary>JSON answers in Vimeo's style, error documents included.</summary>
internal static class ApiResults
{
    public const int ErrorNotFound = 5000;
    public const int ErrorInvalidToken = 8003;
    public const int ErrorInvalidParameter = 2204;
    public const int ErrorForbidden = 3200;

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The kind becomes part of the content type: "error" gives application/vnd.vimeo.error+json.
    /// </summary>
    public static IResult Json(JsonNode node, string kind, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(WriteOptions), $"application/vnd.vimeo.{kind}+json; charset=utf-8", null, status);

    public static IResult Error(int status, string error, string developerMessage, int errorCode) =>
        Json(new JsonObject
        {
            ["error"] = error,
            ["link"] = null,
            ["developer_message"] = developerMessage,
            ["error_code"] = errorCode,
        }, "error", status);

    /// <summary>
    /// Only the developer message depends on tokenGiven; status 401 and code 8003 are the same in
    /// both cases.
    /// </summary>
    public static IResult Unauthorized(bool tokenGiven) =>
        Error(StatusCodes.Status401Unauthorized,
            "You must provide a valid authenticated access token.",
            tokenGiven
                ? "The access token is not valid. Send a valid token as \"Authorization: Bearer <token>\"."
                : "No access token was sent. Send one as \"Authorization: Bearer <token>\".",
            ErrorInvalidToken);

    /// <summary>
    /// The word passed in goes into both messages, so it should read well after "The requested".
    /// </summary>
    public static IResult NotFound(string what) =>
        Error(StatusCodes.Status404NotFound,
            $"The requested {what} couldn't be found.",
            $"The requested {what} couldn't be found.",
            ErrorNotFound);

    public static IResult BadParameter(string message) =>
        Error(StatusCodes.Status400BadRequest, "Something's wrong with the request.", message, ErrorInvalidParameter);

    public static IResult Forbidden(string message) =>
        Error(StatusCodes.Status403Forbidden, "You don't have permission to do this.", message, ErrorForbidden);
}
