/*
 * Ties the engine's analytics collection to the login state and the user's opt-out choice. Start
 * first initializes the service, then waits for the two state holders, and only then subscribes to
 * the login state. From there the callbacks do the work: a login that has reached application
 * settings starts collection and begins watching the opt-out setting, and falling back below that
 * stops both. _dataCollectionRunning keeps the start and stop calls to the service paired.
 */
using Talven.Engine;
using Talven.AppState;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Platform.Analytics;

namespace Talven.App.Analytics;

/// <summary>
/// Lets the engine's analytics service collect data only while a user is logged in with application settings
/// in hand and has not opted out; opting out also asks the service to delete what it collected.
/// </summary>
public class EngineAnalyticsManager : Component
{
    private TalvenUserState? _userState;
    private TalvenBackendUserSettings? _backendSettings;
    private bool _dataCollectionRunning;
    /// <summary>
    /// Tells whether the opt-out subscription is in place, so that it is taken back only when there
    /// is one.
    /// </summary>
    private bool _watchingOptOut;

    private static EngineAnalyticsService Service => EngineAnalyticsService.Instance;

    public static bool AnalyticsInitialized => Service.State == ServicesState.Initialized;

    protected override void Start() => StartAsync().Forget("[EngineAnalytics]", "Starting the engine analytics");

    private async Task StartAsync()
    {
        try
        {
            // The result is not needed: after a failed initialization the subscriptions are still
            // made, and StartDataCollection and StopDataCollection do nothing while the service is
            // not initialized.
            await InitializeAnalyticsService();
            await SetupStateHolders();
        }
        catch (OperationCanceledException)
        {
            // Destroyed before the holders were published.
        }
    }

    protected override void OnApplicationQuit() => StopDataCollection();

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    private async Task<bool> InitializeAnalyticsService()
    {
        if (Service.State is ServicesState.Initialized or ServicesState.Initializing)
        {
            Log.Info("[EngineAnalytics] Analytics services are already initialized");
            return false;
        }
        try
        {
            await Service.InitializeAsync();
        }
        catch (Exception e)
        {
            Log.Error("[EngineAnalytics] Analytics services cannot be initialized: " + e.Message);
            return false;
        }
        return AnalyticsInitialized;
    }

    private async Task SetupStateHolders()
    {
        _userState ??= await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _backendSettings ??= await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
        // Subscribed last, because the callback reads both holders without a null check.
        TalvenStateManager.Subscribe(this, OnUserLoginStateChanged, _userState.UserLoginState);
    }

    private void OnUserLoginStateChanged()
    {
        var state = _userState!.UserLoginState.Value;
        // Offline mode neither starts nor stops collection; whatever was running goes on.
        if (state == TalvenUserState.LoginState.OfflineMode) return;
        // Compares by the order of the enum, so where a new login state is inserted decides
        // whether it stops collection.
        if (state < TalvenUserState.LoginState.HasAppSettings)
        {
            StopDataCollection();
            if (_watchingOptOut)
            {
                TalvenStateManager.Unsubscribe(this, OnOptOutSettingsChanged);
                _watchingOptOut = false;
            }
            return;
        }
        if (!_backendSettings!.OptedOutOfEngineAnalytics.Value) StartDataCollection();
        _watchingOptOut = true;
        TalvenStateManager.Subscribe(this, OnOptOutSettingsChanged, _backendSettings.OptedOutOfEngineAnalytics);
    }

    private void OnOptOutSettingsChanged()
    {
        if (!_backendSettings!.OptedOutOfEngineAnalytics.Value)
        {
            StartDataCollection();
            return;
        }
        // Deletion is requested before stopping, because FlushAnalyticsData acts only while
        // _dataCollectionRunning is still true and StopDataCollection clears it.
        FlushAnalyticsData();
        StopDataCollection();
    }

    private void StartDataCollection()
    {
        if (!AnalyticsInitialized || _dataCollectionRunning) return;
        Service.StartDataCollection();
        _dataCollectionRunning = true;
    }

    private void StopDataCollection()
    {
        if (!AnalyticsInitialized || !_dataCollectionRunning) return;
        Service.StopDataCollection();
        _dataCollectionRunning = false;
    }

    private void FlushAnalyticsData()
    {
        if (AnalyticsInitialized && _dataCollectionRunning) Service.RequestDataDeletion();
    }
}
