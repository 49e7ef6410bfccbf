/*
 * Opens an LMS training session, sends reports and keeps the session alive. The public calls hand
 * their body to PostSigned, which signs and posts it and turns the outcome into null or a
 * TalvenHttpError, so a failed exchange does not throw at the caller. Creating the session comes
 * first, because its answer supplies the id that the keep-alive ping sends back.
 */
using Talven.Backend.Http;
using System.Globalization;
using System.Text;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Backend.Connection;

// LMS session calls: not queued, no bearer token; the backend checks the body's signature in "?hash=".
public partial class BackendConnection
{
    public const string LmsSessionIdKey = "trainingSessionId";

    public async Task<(string? SessionId, TalvenHttpError? Error)> CreateLmsSession(string? userEmail, string? workspaceId, string? spaceId,
        string? spaceVersion, string? targetSpaceId, bool showCompletedPopup, string? multiuserTrainingId, string? packageId,
        string? packageVersion, string? lmsHost, string? learnerId, string? learnerName, DateTime timestamp)
    {
        var body = new Dictionary<string, object?>
        {
            ["UserEmail"] = userEmail,
            ["WorkspaceId"] = workspaceId,
            ["SpaceId"] = spaceId,
            ["SpaceVersion"] = spaceVersion,
            ["TargetSpaceId"] = targetSpaceId,
            ["ShowCompletedPopup"] = showCompletedPopup,
            ["MultiuserTrainingId"] = multiuserTrainingId,
            ["ScormPackageId"] = packageId,
            ["ScormPackageVersion"] = packageVersion,
            ["LmsHost"] = lmsHost,
            ["LearnerId"] = learnerId,
            ["LearnerName"] = learnerName,
            ["Timestamp"] = RoundTrip(timestamp),
        };
        string? sessionId = null;
        // The callback fills sessionId before PostSigned completes. If the post fails earlier, the
        // callback does not run and sessionId stays null.
        var error = await PostSigned(LmsCreateSessionEndpoint, body, "Error creating LMS session: {0}", answer =>
        {
            var (id, readError) = ReadLmsSessionAnswer(answer);
            sessionId = id;
            return readError;
        });
        return (error is null ? sessionId : null, error);
    }

    /// <summary>
    /// The session id of a create-session answer. An answer without one cannot be reported against, so it is a
    /// failure like an empty answer.
    /// </summary>
    internal static (string? SessionId, TalvenHttpError? Error) ReadLmsSessionAnswer(string answer)
    {
        var members = JsonHelper.FromJson<Dictionary<string, string?>?>(answer);
        // {"trainingSessionId":"abc"} gives "abc", while {} or an empty id gives JsonDecodeFail.
        // The key is matched with its exact case.
        if (members is { Count: > 0 } && members.TryGetValue(LmsSessionIdKey, out var id) && !string.IsNullOrEmpty(id)) return (id, null);
        return (null, new TalvenHttpError(TalvenErrorStatus.JsonDecodeFail, "Error creating LMS session"));
    }

    /// <summary>
    /// Passes no answer reader, so a successful response with a readable body is enough and its
    /// content is ignored.
    /// </summary>
    public Task<TalvenHttpError?> SendLmsReport(LmsReport lmsReport) =>
        PostSigned(LmsEventEndpoint, lmsReport, "Error sending LMS event: {0}", null);

    public Task<TalvenHttpError?> SendLmsKeepAlivePing(string? trainingSessionId, DateTime timestamp) =>
        PostSigned(LmsKeepSessionAliveEndpoint, new Dictionary<string, string?> { ["sessionId"] = trainingSessionId, ["timestamp"] = RoundTrip(timestamp) },
            "Error sending LMS keepalive ping: {0}", null);

    /// <summary>
    /// The "o" format keeps seven decimals of the second, as in 14:07:09.0000000, and ends in Z for
    /// UTC, an offset for local time and nothing for an unspecified kind.
    /// </summary>
    internal static string RoundTrip(DateTime timestamp) => timestamp.ToString("o", CultureInfo.InvariantCulture);

    private async Task<TalvenHttpError?> PostSigned<T>(string endpoint, T body, string exceptionMessage, Func<string, TalvenHttpError?>? readAnswer)
    {
        try
        {
            using var client = TVQHTTP.NewHttpClient();
            string json = JsonHelper.ToJson(body);
            // The hash covers the very string that is posted. Serializing the body a second time,
            // or changing it after this step, could break the match.
            string hash = HashGenerator.ComputeHmacSha256(json);
            using var content = new StringContent(json, Encoding.UTF8, "application/json");
            using var response = await client.PostAsync(GetFullEndpointURL() + endpoint + "?hash=" + hash, content);
            string? answer = await TWBackendTools.UnpackResponseString(response);
            // A null answer fails even under a success status, and the error then carries that
            // status code.
            if (!response.IsSuccessStatusCode || answer is null)
                return new TalvenHttpError((int)response.StatusCode, response.ReasonPhrase);
            return readAnswer?.Invoke(answer);
        }
        catch (Exception e)
        {
            // Also catches what readAnswer throws, such as on malformed JSON, so those cases
            // return BadRequest. The message needs its {0}, which takes the exception text.
            Log.Error(e.ToString());
            return new TalvenHttpError(TalvenErrorStatus.BadRequest, string.Format(CultureInfo.InvariantCulture, exceptionMessage, e));
        }
    }
}
