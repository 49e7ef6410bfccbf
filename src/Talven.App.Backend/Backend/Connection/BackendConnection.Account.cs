/*
 * Adds the account-level requests to the connection. The callback methods start a task without
 * waiting for it; the task sends a RequestWrapper through RunQueued and passes either the result
 * or the error on. The awaitable methods return a tuple instead, in which a non-null error marks
 * failure whatever the other value holds. Application settings are also checked for a game
 * version, name and custom data share RunFormUpdate and Complete, and the workspace is kept by
 * Downloader.
 */
using Talven.Foundation.Runtime;
using Talven.Backend.Http;
using Newtonsoft.Json;
using Talven.Backend.Queue;
using Talven.Backend.Records;

namespace Talven.Backend.Connection;

// Account-level calls: metadata counts, application settings, user information, name and custom data, workspace.
public partial class BackendConnection
{
    /// <summary>
    /// Becomes the error message when the settings can be read but hold no game version.
    /// </summary>
    public const string NetworkGameVersionMissing = "ApplicationSettings.networkGameVersion cannot be null or empty";

    public void GetMetaDataContainers(bool includeSharedWorkspace, OperationPriority priority, Action<Dictionary<string, int>?> onComplete, Action<TalvenHttpError> onError) =>
        GetMetaData(MetaContainersEndpoint, includeSharedWorkspace, priority, onComplete, onError).Forget("[Backend]", "BackendConnection.GetMetaData");

    public virtual void GetMetaDataTags(bool includeSharedWorkspace, OperationPriority priority, Action<Dictionary<string, int>?> onComplete, Action<TalvenHttpError> onError) =>
        GetMetaData(MetaTagsEndpoint, includeSharedWorkspace, priority, onComplete, onError).Forget("[Backend]", "BackendConnection.GetMetaData");

    public virtual void GetMetaDataLanguages(bool includeSharedWorkspace, OperationPriority priority, Action<Dictionary<string, int>?> onComplete, Action<TalvenHttpError> onError) =>
        GetMetaData(MetaLanguagesEndpoint, includeSharedWorkspace, priority, onComplete, onError).Forget("[Backend]", "BackendConnection.GetMetaData");

    /// <summary>
    /// Shared by the containers, tags and languages getters, which differ in the endpoint they
    /// pass. The counts given to onComplete may be null, since a null answer is not turned into an
    /// empty dictionary here.
    /// </summary>
    public async Task GetMetaData(string endpoint, bool includeSharedWorkspace, OperationPriority priority,
        Action<Dictionary<string, int>?> onComplete, Action<TalvenHttpError> onError)
    {
        var (counts, error) = await RunMetaDateRequest(TWBackendTools.ConstructURI(_endpointApiString + endpoint, includeSharedWorkspace), priority);
        if (error is not null) onError(error);
        else onComplete(counts);
    }

    /// <summary>
    /// Takes a complete URL, query included. Unescaping comes before parsing, so a name sent as
    /// "my%20tag" becomes the key "my tag". When the request or the reading fails the counts are an
    /// empty dictionary and not null, so test the error.
    /// </summary>
    public async Task<(Dictionary<string, int>? Counts, TalvenHttpError? Error)> RunMetaDateRequest(string fullUrl, OperationPriority priority)
    {
        var (body, error) = await RunQueued(new RequestWrapper(fullUrl, 0) { Priority = priority });
        if (error is not null) return (new Dictionary<string, int>(), error);
        // The backend percent-escapes the names it counts.
        var (counts, readError) = ReadAnswer<Dictionary<string, int>?>(Uri.UnescapeDataString(body ?? "null"), "metadata");
        return readError is null ? (counts, null) : (new Dictionary<string, int>(), readError);
    }

    public void GetApplicationSettings(Action<ApplicationSettings> settingsReceived, Action<TalvenHttpError> onError, Action<float>? onProgress = null)
        => TaskFailures.Run(async () =>
    {
        var (settings, error) = await RunSettingsRequest(onProgress);
        // No error means there is a record, because ReadApplicationSettings reports a null one as
        // an error.
        if (error is not null) ProcessError(error, onError, false);
        else settingsReceived(settings!);
    }, "[Backend]", "BackendConnection.GetApplicationSettings");

    public async Task<(ApplicationSettings? Settings, TalvenHttpError? Error)> RunSettingsRequest(Action<float>? onProgress = null)
    {
        // The values mark stages and not bytes: 0.5 before the request, then 1 on success and
        // failure alike, so a progress display comes to its end.
        onProgress?.Invoke(0.5f);
        var (body, error) = await RunQueued(MakeRequest(SettingsGetSettings));
        if (error is not null)
        {
            onProgress?.Invoke(1f);
            return (null, error);
        }
        // Settings and error can both be set here, when the record was read but lacks its game
        // version.
        var (settings, mappingError) = ReadApplicationSettings(body);
        onProgress?.Invoke(1f);
        return (settings, mappingError);
    }

    /// <summary>The settings record; a mapping failure or a missing game version is "file content inconsistent".</summary>
    internal static (ApplicationSettings? Settings, TalvenHttpError? Error) ReadApplicationSettings(string? body)
    {
        // Declared outside the try so that a record without a game version can be returned along
        // with the error.
        ApplicationSettings? settings = null;
        try
        {
            settings = Foundation.Serialization.JsonHelper.FromJson<ApplicationSettings?>(body ?? "null");
            // An answer of "null" carries no game version either.
            if (string.IsNullOrEmpty(settings?.networkGameVersion)) throw new JsonSerializationException(NetworkGameVersionMissing);
            return (settings, null);
        }
        catch (JsonException e)
        {
            // This covers unreadable JSON and the exception thrown above, since
            // JsonSerializationException derives from JsonException. Other exception types reach
            // the caller.
            return (settings, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, e.Message));
        }
    }

    public async Task<(UserInfo? Info, TalvenHttpError? Error)> GetUserInformationAsync(CancellationToken cancellationToken)
    {
        // Passes the caller's token on, so this request can be cancelled, and asks RunQueued not
        // to make it wait in the queue.
        var (body, error) = await RunQueued(MakeRequest(UsersGetOrganizationInformation), cancellationToken, skipQueue: true);
        if (error is not null) return (null, error);
        return ReadAnswer<UserInfo?>(body, "user information");
    }

    public virtual void UpdatePlayerUsername(string updatedName, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError) =>
        Complete(RunUpdateUsernameReguest(updatedName, priority), onComplete, onError).Forget("[Backend]", "BackendConnection.Complete");

    /// <summary>
    /// The part name tells the backend which value the form holds: "name" here, "customData" for
    /// the custom data.
    /// </summary>
    public Task<(bool Success, TalvenHttpError? Error)> RunUpdateUsernameReguest(string newUsername, OperationPriority priority) =>
        RunFormUpdate(UsersSetNameInformation, newUsername, "name", priority);

    public virtual void UpdatePlayerCustomData(string updatedJsonData, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError) =>
        Complete(RunUpdatePlayerCustomDataReguest(updatedJsonData, priority), onComplete, onError).Forget("[Backend]", "BackendConnection.Complete");

    public Task<(bool Success, TalvenHttpError? Error)> RunUpdatePlayerCustomDataReguest(string newCustomData, OperationPriority priority) =>
        RunFormUpdate(UsersSetCustomDataInformation, newCustomData, "customData", priority);

    public void SetWorkspace(string? activeWorkspace) => Downloader.SetWorkspace(activeWorkspace);

    /// <summary>
    /// Null as well when there is no Downloader.
    /// </summary>
    public string? GetWorkSpace() => Downloader?.GetWorkSpace();

    /// <summary>A bare request of the storage base address: the error, or none when it answered 200.</summary>
    public async Task<TalvenHttpError?> RunPingRequest()
    {
        var (_, error) = await RunQueued(new RequestWrapper("", 0));
        return error;
    }

    /// <summary>
    /// Posts one value as a form with a single named part. The answer's body is dropped; success is
    /// the absence of an error.
    /// </summary>
    private async Task<(bool, TalvenHttpError?)> RunFormUpdate(string endpoint, string value, string partName, OperationPriority priority)
    {
        var wrapper = MakeRequest(endpoint, HttpMethod.Post, priority);
        wrapper.FormData = TWBackendTools.MakeSimpleFormContent(value, partName);
        var (_, error) = await RunQueued(wrapper);
        return error is null ? (true, null) : (false, error);
    }

    /// <summary>
    /// Runs one of the two callbacks once the request has ended. An exception from the request or
    /// from a callback faults this task, which the callers hand to Forget.
    /// </summary>
    private static async Task Complete(Task<(bool Success, TalvenHttpError? Error)> run, Action onComplete, Action<TalvenHttpError> onError)
    {
        var (_, error) = await run;
        if (error is null) onComplete();
        else onError(error);
    }
}
