/*
 * Filters the content system's errors by the serialized display flags and raises the ones that
 * pass as two events for listeners to show. Start attaches to the shared ContentSpaceManager,
 * whose StorageManagerInitialized event runs StorageManagerReady, which in turn attaches
 * ProcessError to the current storage manager. Backend errors then go through ProcessError and
 * memory errors through ProcessMemoryError. Both log before they filter, so a kind that is
 * switched off still leaves a line in the log.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Storage;

/// <summary>
/// Collects the content system's errors (backend failures after processing, loads that do not fit in memory)
/// and passes on those whose kind is switched on.
/// </summary>
public class ContentErrorUIManager : Component
{
    /// <summary>
    /// The storage manager ProcessError is attached to now, kept so that a repeated event is
    /// recognised and a replaced manager can be detached.
    /// </summary>
    private StorageManager? _storageManager;
    private ContentSpaceManager? _contentSpaceManager;
    [SerializeField] internal bool _displayFileContentInconsistent = true;
    [SerializeField] internal bool _displayNoInternet = true;
    [SerializeField] internal bool _displayPreconditionFail = true;
    [SerializeField] internal bool _displayInternalServerError = true;
    [SerializeField] internal bool _displayServerMaintenance = true;
    [SerializeField] internal bool _displayMemoryError = true;
    [SerializeField] internal bool _displayUnauthorized = true;
    /// <summary>
    /// The one flag that starts off: a status without its own case in ProcessError is only logged
    /// until this is set.
    /// </summary>
    [SerializeField] internal bool _displayOtherError;
    [SerializeField] internal bool _displayVersionObsolete = true;
    private BackendConnection? _backend;

    public event Action<TalvenHttpError>? OnDisplayError;
    public event Action<MemoryError>? OnDisplayMemoryError;

    protected override void Start()
    {
        _contentSpaceManager = ContentSpaceManager.Instance;
        _contentSpaceManager.StorageManagerInitialized += StorageManagerReady;
        _contentSpaceManager.OnMemoryError += ProcessMemoryError;
        _contentSpaceManager.ContentSystemManager?.RegisterErrorUIManager(this);
    }

    /// <summary>
    /// Takes the storage manager's errors. The space manager raises its event again at every workspace change:
    /// the handler is subscribed once, so an error is shown once.
    /// </summary>
    public void StorageManagerReady()
    {
        var storage = _contentSpaceManager?.StorageManager;
        if (storage is null || ReferenceEquals(storage, _storageManager)) return;
        // A new storage manager replaces the old one; without detaching first, errors from both
        // would reach the listeners.
        if (_storageManager is not null) _storageManager.OnContentError -= ProcessError;
        _storageManager = storage;
        _storageManager.OnContentError += ProcessError;
        _backend = _storageManager.GetBackend();
    }

    public void ProcessError(TalvenHttpError error)
    {
        Log.Info("[ContentErrorUIManager] ContentErrorUIManager ProcessError " + StatusName(error.StatusCode) + " error " + error.ErrorStatus);
        // An unreachable network overrides whatever status came in. An InternalServerError raised
        // while offline is therefore judged by _displayNoInternet, and listeners receive the
        // NoInternet error in its place.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            error = new TalvenHttpError(TalvenErrorStatus.NoInternet, "Internet connection disabled.", true);
            Log.Info("[ContentErrorUIManager] Unreachable network");
        }
        // Forbidden and InternalServerError share one flag, so they can only be switched together.
        bool show = error.ErrorStatus switch
        {
            TalvenErrorStatus.NoInternet => _displayNoInternet,
            TalvenErrorStatus.Unauthorized => _displayUnauthorized,
            TalvenErrorStatus.Forbidden or TalvenErrorStatus.InternalServerError => _displayInternalServerError,
            TalvenErrorStatus.PreconditionFailed => _displayPreconditionFail,
            TalvenErrorStatus.VersionObsolete => _displayVersionObsolete,
            TalvenErrorStatus.ServiceUnavailable => _displayServerMaintenance,
            TalvenErrorStatus.FileContentInconsistent => _displayFileContentInconsistent,
            _ => _displayOtherError,
        };
        if (show) OnDisplayError?.Invoke(error);
    }

    public void ProcessMemoryError(MemoryError memoryError)
    {
        Log.Error("[ContentErrorUIManager] Memory Error: " + (memoryError.Message ?? ""));
        if (_displayMemoryError) OnDisplayMemoryError?.Invoke(memoryError);
    }

    private static string StatusName(TalvenErrorStatus status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
