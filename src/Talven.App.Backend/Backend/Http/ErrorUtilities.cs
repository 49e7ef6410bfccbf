/*
 * Sorts an integer status code into a defined status, a coarse error kind and a text for the user,
 * and TalvenHttpError builds its properties from these.
 */
using System.Globalization;
using Talven.Foundation.Util;

namespace Talven.Backend.Http;

public static class ErrorUtilities
{
    public const string DefaultError = "Unknown error.";

    public enum HttpErrorType
    {
        ClientError = 0,
        ServerError = 1,
        NetworkError = 2,
        Other = 3,
        InternalError = 4,
    }

    /// <summary>
    /// An undefined code collapses to Other: 404 gives NotFound, 418 gives Other.
    /// </summary>
    public static TalvenErrorStatus GetErrorStatus(int code) =>
        Enum.IsDefined(typeof(TalvenErrorStatus), code) ? (TalvenErrorStatus)code : TalvenErrorStatus.Other;

    /// <summary>The kind by the first character of the decimal code: 0, 2xx and 3xx are Other, negatives internal.</summary>
    public static HttpErrorType GetErrorType(int code) => code.ToString(CultureInfo.InvariantCulture)[0] switch
    {
        '4' => HttpErrorType.ClientError,
        '5' => HttpErrorType.ServerError,
        '1' => HttpErrorType.NetworkError,
        '-' => HttpErrorType.InternalError,
        _ => HttpErrorType.Other,
    };

    public static string GetUserMessage(int code, string? fallback)
    {
        var attribute = ((TalvenErrorStatus)code).GetAttribute<UserMessageAttribute>();
        // Other carries no message attribute, so it ends at the fallback. An empty fallback is
        // returned as it is; DefaultError appears for a null one.
        if (attribute is not null && !string.IsNullOrEmpty(attribute.Message)) return attribute.Message;
        return fallback ?? DefaultError;
    }
}
