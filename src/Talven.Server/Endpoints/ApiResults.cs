/*
 * Builds the plain-text answers that the endpoints return straight from their handlers. Most
 * helpers pair the caller's message with one fixed status code, while ForBadBody takes both from
 * the exception: 408 and 413 pass through, and any other status becomes 400.
 */
namespace Talven.Server.Endpoints;

/// <summary>Failures as plain-text bodies: the client shows the body as the error's text.</summary>
internal static class ApiResults
{
    public static IResult BadRequest(string message) => Results.Text(message, statusCode: StatusCodes.Status400BadRequest);
    public static IResult Unauthorized(string message) => Results.Text(message, statusCode: StatusCodes.Status401Unauthorized);
    public static IResult Forbidden(string message) => Results.Text(message, statusCode: StatusCodes.Status403Forbidden);
    public static IResult NotFound(string message) => Results.Text(message, statusCode: StatusCodes.Status404NotFound);
    public static IResult Conflict(string message) => Results.Text(message, statusCode: StatusCodes.Status409Conflict);
    /// <summary>
    /// Serves both a declared Content-Length above the limit and a body that turns out too long
    /// while it is read.
    /// </summary>
    public static IResult TooLarge(string message) => Results.Text(message, statusCode: StatusCodes.Status413PayloadTooLarge);
    public static IResult Unavailable(string message) => Results.Text(message, statusCode: StatusCodes.Status503ServiceUnavailable);
    /// <summary>The framework's verdict on a request body: too large, too slow, or malformed.</summary>
    public static IResult ForBadBody(BadHttpRequestException e) => Results.Text(e.Message, statusCode: e.StatusCode switch
    {
        StatusCodes.Status408RequestTimeout => StatusCodes.Status408RequestTimeout,
        StatusCodes.Status413PayloadTooLarge => StatusCodes.Status413PayloadTooLarge,
        _ => StatusCodes.Status400BadRequest,
    });

    /// <summary>
    /// Sends the text "OK" as the body, where the framework's Results.Ok() without a value sends
    /// none.
    /// </summary>
    public static IResult Ok() => Results.Text("OK");
}
