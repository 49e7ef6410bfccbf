using Talven.Backend.Http;
using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>
/// Starts and ends the analytics spool: events are written one JSON file each into "AnalyticsEvents" and
/// uploaded together at start, past a size threshold and after an idle pause. All work but the start runs
/// on the thread pool; there is one spool per process.
/// </summary>
public class AnalyticsManager : Component
{
    public const string _analyticsFolderName = "AnalyticsEvents";
    public const long _sizeDumpThreshold = 5000;
    public const double _uploadTimout = 10.0;
    public const int _idleUploadTimeMillis = 3000;
    public const int _maxQueueEntries = 1000;

    public enum PostUpdateCommand
    {
        DeleteFiles = 0,
        TryAgain = 1,
    }

    private static AnalyticsSpool _spool = new();

    static AnalyticsManager() => StaticResets.Register("Analytics.AnalyticsManager", () =>
    {
        var old = _spool;
        _spool = new AnalyticsSpool();
        old.Stop();
        DidCheckVersion = false;
        Offline = false;
    });

    /// <summary>Set by the start-up's version check when it succeeds; uploads delete the spool only after it.</summary>
    public static volatile bool DidCheckVersion;

    /// <summary>Set when the application starts offline; uploads then delete the spool whatever the version check did.</summary>
    public static volatile bool Offline;

    internal static AnalyticsSpool Spool => _spool;

    /// <summary>Sends the later uploads to another address, for a backend that is known only after the start.</summary>
    public static void SetEndPoint(string? endPoint) => _spool.SetEndPoint(endPoint);

    /// <summary>Queues an event from any thread; the 1001st waiting event is dropped.</summary>
    public static void QueueEvent(BaseAnalyticsEvent analyticsEvent) => _spool.QueueEvent(analyticsEvent);

    /// <summary>The start-up upload and then the consumer; awaited off the main thread so the frame goes on.</summary>
    internal Task Started { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        var endpoint = BackendEnvironmentSetup.GetAnalyticsUrl();
        // The upload makes its clients on the pool, so the identity the headers need is made here, on the main thread.
        _ = ApplicationInformationUtility.Instance;
        var path = Path.Combine(Application.PersistentDataPath, _analyticsFolderName);
        Started = _spool.StartAsync(path, endpoint, BackendSettings.ServerKnown);
    }

    protected override void OnDestroy() => _spool.Stop();
}
