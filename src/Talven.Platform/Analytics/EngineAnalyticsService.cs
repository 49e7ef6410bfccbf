using Talven.Engine;

namespace Talven.Platform.Analytics;

public enum ServicesState
{
    Uninitialized = 0,
    Initializing = 1,
    Initialized = 2,
}

/// <summary>
/// Stand-in for the engine's built-in analytics service: initialised once, collects events only between a
/// start and a stop, and forgets what it collected when deletion is requested. Nothing leaves the device.
/// </summary>
public class EngineAnalyticsService
{
    private static EngineAnalyticsService? _instance;
    private readonly object _gate = new();
    private readonly List<string> _collected = new();

    static EngineAnalyticsService() => StaticResets.Register("Platform.EngineAnalyticsService", () => _instance = null);

    /// <summary>The service of this process; replaceable by a host.</summary>
    public static EngineAnalyticsService Instance
    {
        get => _instance ??= new EngineAnalyticsService();
        set => _instance = value;
    }

    public ServicesState State { get; private set; }

    public bool IsCollecting { get; private set; }

    public int DeletionRequests { get; private set; }

    public int CollectedCount
    {
        get { lock (_gate) return _collected.Count; }
    }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (State != ServicesState.Uninitialized) return;
        State = ServicesState.Initializing;
        try
        {
            await InitializeCoreAsync(cancellationToken);
            State = ServicesState.Initialized;
        }
        catch
        {
            State = ServicesState.Uninitialized;
            throw;
        }
    }

    /// <summary>The service's own start-up; a stand-in has nothing to contact.</summary>
    protected virtual Task InitializeCoreAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public virtual void StartDataCollection()
    {
        RequireInitialized();
        IsCollecting = true;
    }

    public virtual void StopDataCollection()
    {
        RequireInitialized();
        IsCollecting = false;
    }

    public virtual void RequestDataDeletion()
    {
        RequireInitialized();
        DeletionRequests++;
        lock (_gate) _collected.Clear();
    }

    /// <summary>Records an event while collection runs; dropped otherwise.</summary>
    public void RecordEvent(string name)
    {
        if (!IsCollecting) return;
        lock (_gate) _collected.Add(name);
    }

    private void RequireInitialized()
    {
        if (State != ServicesState.Initialized) throw new InvalidOperationException("[EngineAnalytics] The services are not initialised");
    }
}
