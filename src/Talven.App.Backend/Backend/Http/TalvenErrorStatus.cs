/*
 * Puts device-side failures and HTTP statuses into one range of numbers, so a single integer can
 * name either, with the user's text attached as an attribute that ErrorUtilities reads.
 */
namespace Talven.Backend.Http;

/// <summary>Device-side failures are negative (0 is no internet); backend failures keep their HTTP status.</summary>
public enum TalvenErrorStatus
{
    [UserMessage("Offline Mode")] OfflineMode = -9,
    [UserMessage("Cancelled")] Cancelled = -8,
    [UserMessage("Json decode error")] JsonDecodeFail = -7,
    /// <summary>
    /// Has no message, so the caller's fallback text is shown; GetErrorStatus also maps undefined
    /// codes here.
    /// </summary>
    Other = -6,
    [UserMessage("Model dimensions too big for room")] ModelSizeOutOfBounds = -5,
    [UserMessage("Not enough memory.")] NotEnoughMemory = -4,
    [UserMessage("File content is inconsistent.")] FileContentInconsistent = -3,
    [UserMessage("File is no longer on backend.")] FileHasBeenDeleted = -2,
    [UserMessage("Could not read file.")] CouldNotReadFile = -1,
    /// <summary>
    /// Zero is also the enum's default, and GetErrorType sorts it as Other, not NetworkError.
    /// </summary>
    [UserMessage("No internet connection.")] NoInternet = 0,
    [UserMessage("No content")] NoContent = 204,
    [UserMessage("Invalid request")] BadRequest = 400,
    [UserMessage("Authorization error")] Unauthorized = 401,
    /// <summary>
    /// Shows the same text as 503, while GetHighLevelDownloadError presents it as a time-out.
    /// </summary>
    [UserMessage("Server down for maintenance.")] Forbidden = 403,
    [UserMessage("File not found.")] NotFound = 404,
    [UserMessage("Server not responding.")] Timeout = 408,
    [UserMessage("File caching failed.")] Conflict = 409,
    [UserMessage("Resource no longer available.")] Gone = 410,
    [UserMessage("Precondition Failed.")] PreconditionFailed = 412,
    [UserMessage("New version available, please update now.")] VersionObsolete = 426,
    [UserMessage("Server error.")] InternalServerError = 500,
    [UserMessage("Server down for maintenance.")] ServiceUnavailable = 503,
}
