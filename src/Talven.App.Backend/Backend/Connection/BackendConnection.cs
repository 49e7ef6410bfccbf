/*
 * Sets up a backend connection, names its endpoints, reports failed calls and shuts the connection
 * down. The constructor turns the version number into the API prefix, creates the queue and the
 * cache, and subscribes Shutdown to the engine's quitting event. The simulated-error state is
 * handed to the queue later, when its singleton is available. The request helpers put the prefix
 * before an endpoint path and run the result through Downloader, while offline answers are read
 * from Cache. ProcessError is the common exit for failures: it logs, then informs OnContentError
 * and the caller's own handler.
 */
using Talven.Backend.Http;
using System.Globalization;
using Talven.Backend.Cache;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.VideoChannels;

namespace Talven.Backend.Connection;

/// <summary>
/// The client of the backend storage and API server: owns the request queue, the request bundler, the disk
/// cache, the newest-record map and the loaded-object registry, and reports failed calls.
/// </summary>
public partial class BackendConnection
{
    /// <summary>
    /// MakeRequest joins prefix and path without adding a slash, so a path has to start with one:
    /// "/api/v3" and "/Files/search" give "/api/v3/Files/search".
    /// </summary>
    public const string FilesSearchEndpoint = "/Files/search";
    public const string FilesRefreshEndpoint = "/Files/refresh";
    public const string FilesRefreshMultipleEndpoint = "/Files/refresh-multiple";
    public const string FilesUploadEndpoint = "/Files/upload";
    public const string FilesUpdateEndpoint = "/Files/update";
    public const string FilesDeleteEndpoint = "/Files/delete";
    public const string SettingsGetSettings = "/Settings/settings";
    public const string UsersGetOrganizationInformation = "/users/info";
    public const string UsersSetNameInformation = "/users/update-name";
    public const string UsersSetCustomDataInformation = "/users/update-custom-data";
    public const string MetaContainersEndpoint = "/MetaData/containers";
    public const string MetaTagsEndpoint = "/MetaData/tags";
    public const string MetaLanguagesEndpoint = "/MetaData/languages";
    public const string SpeechListVoiceEndpoint = "/speech/list-voices";
    public const string SpeechTextToSpeechEndpoint = "/speech/text-to-speech";
    public const string TempDataStorageSet = "/cache/set";
    public const string IotListDevicesEndpoint = "/iot-client/list-devices";
    public const string IotDataPointsValuesEndpoint = "/iot-client/latest-values";
    public const string LmsAuthenticationEndpoint = "/Lms/authenticate";
    public const string LmsCreateSessionEndpoint = "/Lms/createsession";
    public const string LmsEventEndpoint = "/Lms/report";
    public const string LmsKeepSessionAliveEndpoint = "/Lms/keepsessionalive";
    public const string TalvenMeetingsListEndpoint = "/Meetings/list";
    /// <summary>
    /// The two tips paths are appended to the tips address, not to the API prefix.
    /// </summary>
    public const string TipsAndTricksJsonEndpoint = "/index.json";
    public const string TipsAndTricksJsonEndpointOffline = "/index_offline.json";

    protected readonly string _endpointApiString = "";
    /// <summary>
    /// Makes GetTipsImage answer from the cache. It is separate from Downloader.IsOfflineMode,
    /// which decides whether RunOfflineAnswer queues the answer or runs it at once.
    /// </summary>
    protected bool IsOffline;
    private readonly RunningRequestBundler<(string? Path, TalvenHttpError? Error)> _runningRequests;
    private readonly Dictionary<string, BackendFileInfo> _latestInfos;
    private readonly Dictionary<string, (EngineObject Template, List<EngineObject> Instances)> _templateDict;
    private readonly Dictionary<EngineObject, string> _instanceDict;
    /// <summary>
    /// Null until the singleton callback in the constructor has run.
    /// </summary>
    protected SimErrorState? _simErrorState;
    private readonly Func<CancellationToken, Task<string>>? _authenticationTokenGetter;

    public BackendConnection(int endpointVersion, int concurrentDownloads, int concurrentCacheOperations,
        Func<CancellationToken, Task<string>>? authenticationTokenGetter)
    {
        _runningRequests = new RunningRequestBundler<(string?, TalvenHttpError?)>();
        _latestInfos = new Dictionary<string, BackendFileInfo>();
        _templateDict = new Dictionary<string, (EngineObject, List<EngineObject>)>();
        // Compares by reference, so two objects that count as equal still have their own entries.
        _instanceDict = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        _authenticationTokenGetter = authenticationTokenGetter;
        switch (endpointVersion)
        {
            case 3: _endpointApiString = "/api/v3"; break;
            case 2: _endpointApiString = "/api/v2"; break;
            case 1: _endpointApiString = "/api/v1"; break;
            // Construction goes on with an empty prefix, so request paths are then sent without a
            // version part.
            default: Log.Error("[Backend] Unsupported endpoint version selected "); break;
        }
        Log.Info("[Backend] API endpoint: " + _endpointApiString);
        Downloader = new QueuedDownloader(concurrentDownloads, authenticationTokenGetter);
        // The video relay signs in with the same bearer token as the backend calls.
        if (authenticationTokenGetter is not null)
            VideoChannelSettings.Current.AccessToken = async ct => await authenticationTokenGetter(ct).ConfigureAwait(false);
        Cache = new CacheLoader(concurrentCacheOperations);
        // The connection lives as long as the application: quitting ends its loops and releases the cache lock.
        EngineLoop.Quitting += Shutdown;
        // The state may not be published yet when the connection is built, so it is fetched inside
        // the callback and passed on to the queue that already exists.
        TalvenStateManager.WaitForSingleton<SimErrorState>(this, () =>
        {
            _simErrorState = TalvenStateManager.GetSingleton<SimErrorState>();
            Downloader.SetSimErrorState(_simErrorState);
        });
    }

    public QueuedDownloader Downloader { get; }

    public CacheLoader Cache { get; }

    /// <summary>Raised by <see cref="ProcessError"/> for every reported failure except 204.</summary>
    public Action<TalvenHttpError>? OnContentError { get; set; }

    public string EndpointApiString => _endpointApiString;

    public Func<CancellationToken, Task<string>>? GetAuthenticationTokenGetter() => _authenticationTokenGetter;

    /// <summary>
    /// For version 3 this is the storage URL followed by "/api/v3". It throws
    /// InvalidOperationException while no endpoints are set.
    /// </summary>
    public string GetFullEndpointURL() => BackendEnvironmentSetup.GetStorageUrl(_endpointApiString.TrimStart('/'));

    /// <summary>Logs a failed call and forwards it; never throws for the caller.</summary>
    public void ProcessError(TalvenHttpError error, Action<TalvenHttpError>? errorRedirect, bool shouldLogAsWarning)
    {
        int code = (int)error.StatusCode;
        // A code that TalvenErrorStatus defines is logged by name, any other as digits.
        string name = Enum.IsDefined(typeof(TalvenErrorStatus), code) ? error.StatusCode.ToString() : code.ToString(CultureInfo.InvariantCulture);
        Log.Info("[Backend] StorageManager ProcessError " + name + " error " + error.ErrorStatus);
        // The warning flag matters for 404 only: a 500 with the flag set is still logged as an
        // exception. A missing thumbnail counts as a warning even without the flag.
        if (code == 404 && (shouldLogAsWarning || error.ErrorText.Contains("No thumbnail found for")))
        {
            Log.Warning("[Backend] Error: " + error);
        }
        else if (code == 204)
        {
            // Returns before OnContentError, so only the caller hears of a 204, and the info line
            // above is its only log entry.
            errorRedirect?.Invoke(error);
            return;
        }
        else
        {
            // The exception is created just for the log and not thrown, so both handlers below
            // still run.
            Log.Exception(new Exception("Error: " + error));
        }
        // The connection-wide handler runs before the caller's own.
        OnContentError?.Invoke(error);
        errorRedirect?.Invoke(error);
    }

    /// <summary>
    /// Lets Shutdown be called by the owner and again by the quitting event; the second call does
    /// no work.
    /// </summary>
    private bool _shutDown;

    /// <summary>Stops the queue's loops and the cache's loop; runs when the application quits, or earlier by its owner.</summary>
    public virtual void Shutdown()
    {
        // Removing a handler that is no longer subscribed does nothing, so this may run on each
        // call. After an early shutdown the event no longer holds a reference to the connection.
        // An override has to call this base method, or the queue and the cache are not stopped.
        EngineLoop.Quitting -= Shutdown;
        if (_shutDown) return;
        // Set before the disposal, so a call made during it returns at once.
        _shutDown = true;
        Downloader.Dispose();
        Cache.Shutdown();
        Log.Info("[Backend] The connection is shut down.");
    }
}
