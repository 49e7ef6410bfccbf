using Talven.Backend.Http;
using Newtonsoft.Json;
using Talven.Backend.Queue;

namespace Talven.Backend.Connection;

public partial class BackendConnection
{
    /// <summary>A queued request for the API prefix, the endpoint and the query; nothing cancels its token.</summary>
    protected RequestWrapper MakeRequest(string endpointAndQuery, HttpMethod? method = null, OperationPriority priority = OperationPriority.Medium) =>
        new(_endpointApiString + endpointAndQuery, 0) { Method = method ?? HttpMethod.Get, Priority = priority };

    protected Task<(string? Response, TalvenHttpError? Error)> RunQueued(RequestWrapper wrapper, CancellationToken? token = null, bool skipQueue = false) =>
        Downloader.RunWrappedRequest(wrapper, token ?? new CancellationTokenSource().Token, skipQueue);

    protected Task<(byte[]? Response, TalvenHttpError? Error)> RunQueuedBytes(RequestWrapper wrapper) =>
        Downloader.RunWrappedRequestBytes(wrapper, new CancellationTokenSource().Token);

    /// <summary>
    /// Answers from the offline store: through the queue's offline loop when it runs, else at once, so an answer
    /// asked for while the queue is online does not wait for an offline mode that may never come.
    /// </summary>
    protected void RunOfflineAnswer(Action answer)
    {
        if (Downloader.IsOfflineMode) Downloader.AddOfflineRequest(answer);
        else answer();
    }

    /// <summary>
    /// Reads an answer body; text the JSON reader rejects becomes a "Json decode error" rather than an exception,
    /// so a caller's callbacks always hear of the failure.
    /// </summary>
    internal static (T? Value, TalvenHttpError? Error) ReadAnswer<T>(string? body, string what)
    {
        try
        {
            return (Foundation.Serialization.JsonHelper.FromJson<T>(body ?? "null"), null);
        }
        catch (JsonException e)
        {
            return (default, new TalvenHttpError(TalvenErrorStatus.JsonDecodeFail, "Could not read the " + what + " answer: " + e.Message));
        }
    }
}
