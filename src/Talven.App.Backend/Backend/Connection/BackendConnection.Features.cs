/*
 * Adds requests for IoT data, meetings, the PIN lookup and speech, each built as a RequestWrapper
 * and sent through RunQueued, or RunQueuedBytes for synthesized speech. The IoT getters report
 * through callbacks and build on awaitable methods that take a full URL; the rest return tuples to
 * await. For IoT, meetings and the PIN, an answer of "null" becomes an empty list or object, so a
 * success there does not yield null.
 */
using Talven.Backend.Http;
using System.Globalization;
using System.Text;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Backend.Connection;

// Feature calls: IoT devices and values, meetings, the PIN lookup, speech voices and synthesis.
public partial class BackendConnection
{
    /// <summary>
    /// Lower bound of the timeout, so that a short text still leaves time for the request itself.
    /// </summary>
    public const double TextToSpeechTimeOutInSeconds = 50.0;
    /// <summary>
    /// Seconds allowed per 1000 characters of SSML, markup included; this outgrows the lower bound
    /// from about 1667 characters on.
    /// </summary>
    public const double TextToSpeechTimePer1000 = 30.0;

    public void GetIotDevices(OperationPriority priority, Action<List<IotDevice>> onComplete, Action<TalvenHttpError> onError, Action<float>? onProgress = null) =>
        GetIotDevicesAsync(priority, onComplete, onError).Forget("[Backend]", "Listing the IoT devices");

    private async Task GetIotDevicesAsync(OperationPriority priority, Action<List<IotDevice>> onComplete, Action<TalvenHttpError> onError)
    {
        var (devices, error) = await RunIotDevicesRequest(_endpointApiString + IotListDevicesEndpoint, priority);
        if (error is not null)
        {
            onError(error);
            return;
        }
        // Sorted in place here, so direct callers of RunIotDevicesRequest get the order of the
        // answer.
        SortDevices(devices);
        onComplete(devices);
    }

    /// <summary>By display name as the user's culture orders text.</summary>
    internal static void SortDevices(List<IotDevice> devices) =>
        devices.Sort((a, b) => string.Compare(a.GetDisplayName(), b.GetDisplayName(), StringComparison.CurrentCulture));

    /// <summary>
    /// On a request error the list is empty and not null, so the error has to be tested to tell a
    /// failure from having no devices.
    /// </summary>
    public async Task<(List<IotDevice> Devices, TalvenHttpError? Error)> RunIotDevicesRequest(string fullUrl, OperationPriority priority)
    {
        var (body, error) = await RunQueued(new RequestWrapper(fullUrl, 0) { Priority = priority });
        if (error is not null) return (new List<IotDevice>(), error);
        var (devices, readError) = ReadAnswer<List<IotDevice>?>(body, "IoT devices");
        // An answer of "null" is no devices.
        return (devices ?? new List<IotDevice>(), readError);
    }

    public void GetIotLatestValues(List<string> compositeKeys, OperationPriority priority, Action<List<IotDataPoint>> onComplete,
        Action<TalvenHttpError> onError, Action<float>? onProgress = null)
    {
        // Being offline is not an error here: the caller gets an empty list through
        // RunOfflineAnswer, and no request is made.
        if (IsOffline)
        {
            RunOfflineAnswer(() => onComplete(new List<IotDataPoint>()));
            return;
        }
        GetIotLatestValuesAsync(compositeKeys, priority, onComplete, onError).Forget("[Backend]", "Reading the IoT values");
    }

    private async Task GetIotLatestValuesAsync(List<string> compositeKeys, OperationPriority priority, Action<List<IotDataPoint>> onComplete, Action<TalvenHttpError> onError)
    {
        var (points, error) = await RunIotLatestValuesRequest(compositeKeys, _endpointApiString + IotDataPointsValuesEndpoint, priority);
        if (error is not null) onError(error);
        else onComplete(points);
    }

    public async Task<(List<IotDataPoint> Points, TalvenHttpError? Error)> RunIotLatestValuesRequest(List<string> compositeKeys, string fullUrl, OperationPriority priority)
    {
        var form = new MultipartFormDataContent();
        // Each key becomes a part of the same name, which is how the form carries a list.
        foreach (var key in compositeKeys) form.Add(new StringContent(key, Encoding.UTF8), "compositeKeys");
        var (body, error) = await RunQueued(new RequestWrapper(fullUrl, 0) { Method = HttpMethod.Post, Priority = priority, FormData = form });
        if (error is not null) return (new List<IotDataPoint>(), error);
        // This handler covers the parsing alone: a bad answer is logged and returned as Other with
        // the exception text, while an exception from RunQueued above reaches the caller.
        try
        {
            return (Foundation.Serialization.JsonHelper.FromJson<List<IotDataPoint>?>(body ?? "null") ?? new List<IotDataPoint>(), null);
        }
        catch (Exception e)
        {
            Log.Error("[BackendConnection] Error deserializing IoT data points " + e);
            return (new List<IotDataPoint>(), new TalvenHttpError(TalvenErrorStatus.Other, e.ToString()));
        }
    }

    public async Task<(IEnumerable<TalvenMeeting>? Meetings, TalvenHttpError? Error)> GetTalvenMeetings()
    {
        // Request and parsing share one try, so an exception from either comes back as BadRequest.
        // An error that RunQueued returns keeps its own status.
        try
        {
            var (body, error) = await RunQueued(MakeRequest(TalvenMeetingsListEndpoint));
            if (error is not null) return (null, error);
            return (Foundation.Serialization.JsonHelper.FromJson<List<TalvenMeeting>?>(body ?? "null") ?? new List<TalvenMeeting>(), null);
        }
        catch (Exception e)
        {
            return (null, new TalvenHttpError(TalvenErrorStatus.BadRequest, string.Format(CultureInfo.InvariantCulture, "Error getting list of scheduled meetings. Response: {0}", e)));
        }
    }

    public async Task<(PinResponse? Response, TalvenHttpError? Error)> GetPinResponse(string pin)
    {
        try
        {
            // The pin travels in the query of a POST without a form. Escaping keeps it one value:
            // "12&4" is sent as "12%264", and null as an empty pin.
            var (body, error) = await RunQueued(MakeRequest(LmsAuthenticationEndpoint + "?pin=" + Uri.EscapeDataString(pin ?? ""), HttpMethod.Post));
            if (error is not null) return (null, error);
            // A null answer gives an empty PinResponse, so a caller has to look at its content and
            // not merely test for null.
            return (Foundation.Serialization.JsonHelper.FromJson<PinResponse?>(body ?? "null") ?? new PinResponse(), null);
        }
        catch (Exception e)
        {
            return (null, new TalvenHttpError(TalvenErrorStatus.BadRequest, string.Format(CultureInfo.InvariantCulture, "Error getting pin response: {0}", e)));
        }
    }

    /// <summary>
    /// Gives the body as it arrived; reading the voices out of it is left to the caller.
    /// </summary>
    public Task<(string? Response, TalvenHttpError? Error)> RunVoiceListRequest(OperationPriority priority) =>
        RunQueued(MakeRequest(SpeechListVoiceEndpoint, HttpMethod.Get, priority));

    /// <summary>
    /// Gives the synthesized speech as bytes. Null arguments are sent as empty parts, since
    /// StringContent throws on null.
    /// </summary>
    public Task<(byte[]? Response, TalvenHttpError? Error)> RunTextToSpeechRequest(string ssmlText, string outputFormat, OperationPriority priority)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(ssmlText ?? "", Encoding.UTF8), "ssmlText" },
            { new StringContent(outputFormat ?? "", Encoding.UTF8), "outputFormat" },
        };
        var wrapper = MakeRequest(SpeechTextToSpeechEndpoint, HttpMethod.Post, priority);
        wrapper.FormData = form;
        // The wait grows with the text: 1000 characters would give 30 s and are raised to 50 s,
        // while 4000 characters give 120 s. A null text counts as length 0.
        wrapper.TimeOutInSeconds = TextToSpeechTimeOut(ssmlText?.Length ?? 0);
        return RunQueuedBytes(wrapper);
    }

    /// <summary>50 s, or 30 s per 1000 characters when that is longer.</summary>
    public static double TextToSpeechTimeOut(int textLength) =>
        Math.Max(TextToSpeechTimeOutInSeconds, textLength * TextToSpeechTimePer1000 * 0.001);
}
