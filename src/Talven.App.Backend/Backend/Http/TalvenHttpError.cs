/*
 * Describes a failed backend operation by code and text and reports it to analytics. The
 * constructors report at once unless told not to. BuildTalvenHttpErrorAsync starts from a response
 * instead, and reports only after it has tried to add the body. The properties are worked out from
 * the stored code at each read, through ErrorUtilities.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Talven.Backend.Analytics;
using Talven.Engine;

namespace Talven.Backend.Http;

/// <summary>The failure record of every backend operation: a status code and a description.</summary>
public class TalvenHttpError
{
    public const string AnalyticsId = "HttpError_Occurred";

    /// <summary>
    /// May hold a number the enum does not define, because the constructor casts the raw code;
    /// ErrorStatus gives the defined value.
    /// </summary>
    public TalvenErrorStatus StatusCode;
    public string ErrorText;

    public TalvenHttpError(int statusCode, string? errorText = null, bool reportAnalytic = true)
    {
        StatusCode = (TalvenErrorStatus)statusCode;
        // Null text takes the message of the code, while an empty string is kept.
        ErrorText = errorText ?? ErrorUtilities.GetUserMessage(statusCode, null);
        // Comes last because ToString reads both fields.
        if (reportAnalytic) _ = new ErrorAnalyticsEvent(AnalyticsId, ToString());
    }

    public TalvenHttpError(TalvenErrorStatus statusCode, string? errorText = null, bool reportAnalytic = true)
        : this((int)statusCode, errorText, reportAnalytic)
    {
    }

    public TalvenErrorStatus ErrorStatus => ErrorUtilities.GetErrorStatus((int)StatusCode);

    public ErrorUtilities.HttpErrorType ErrorType => ErrorUtilities.GetErrorType((int)StatusCode);

    /// <summary>
    /// The stored text shows only when the code has no message: Other with "x" gives "Unknown
    /// error: x".
    /// </summary>
    public string UserMessage => ErrorUtilities.GetUserMessage((int)StatusCode, "Unknown error: " + ErrorText);

    public override string ToString()
    {
        int code = (int)StatusCode;
        string name = Enum.IsDefined(typeof(TalvenErrorStatus), code) ? StatusCode.ToString() : code.ToString(CultureInfo.InvariantCulture);
        return name + " - " + ErrorText;
    }

    /// <summary>
    /// Switching on ErrorStatus sends undefined codes to the last arm, as Other.
    /// </summary>
    public (string Title, string Message) GetHighLevelDownloadError() => ErrorStatus switch
    {
        TalvenErrorStatus.Forbidden or TalvenErrorStatus.Timeout => ("Load timed out", "Please try again"),
        TalvenErrorStatus.NotFound => ("Load failed", "The file (or space) you are trying to load could not be found"),
        TalvenErrorStatus.NotEnoughMemory => ("Load failed", "This device does not have sufficient memory to perform this operation"),
        _ => ("Load failed", "Please try again"),
    };

    /// <summary>The error of a failed response, with its body appended; never throws for a bad response.</summary>
    public static async Task<TalvenHttpError> BuildTalvenHttpErrorAsync(HttpResponseMessage? response)
    {
        if (response is null) return new TalvenHttpError(TalvenErrorStatus.Other, "Unknown error", false);
        // Reporting is off here so that the failure is sent once, below, with the body included.
        var error = new TalvenHttpError((int)response.StatusCode, OwnReasonPhrase(response), false);
        if (response.Content is not null)
        {
            try
            {
                var body = await TWBackendTools.UnpackResponseString(response);
                // A 404 without a phrase and with the body "gone" reads "File not found. - gone".
                if (!string.IsNullOrEmpty(body)) error.ErrorText += " - " + body;
            }
            catch (Exception e)
            {
                // An unreadable body, such as broken gzip data, costs only the body; the code and
                // phrase are still reported and returned.
                Log.Warning("[TalvenHttpError] Unable to read error response content. " + e);
            }
        }
        _ = new ErrorAnalyticsEvent(AnalyticsId, error.ToString());
        return error;
    }

    // The runtime answers a missing phrase with its stock one ("Not Found"); the phrase the answer itself
    // carried is the stored field, so a missing or empty one falls to this system's message of the code.
    private static string? OwnReasonPhrase(HttpResponseMessage response)
    {
        string? phrase;
        // The accessor depends on a private field of the runtime. Where that field does not exist
        // the call throws, and the public property serves instead, stock phrase included.
        try { phrase = StoredReasonPhrase(response); }
        catch (MissingFieldException) { phrase = response.ReasonPhrase; }
        // Null makes the constructor choose the message of the code.
        return string.IsNullOrEmpty(phrase) ? null : phrase;
    }

    /// <summary>
    /// Name has to match the private field exactly. The result is a reference into the response,
    /// which is only read here.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_reasonPhrase")]
    private static extern ref string? StoredReasonPhrase(HttpResponseMessage response);
}
