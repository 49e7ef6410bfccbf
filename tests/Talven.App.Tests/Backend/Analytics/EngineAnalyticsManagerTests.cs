using Talven.App.Analytics;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.AppState;
using Talven.Platform.Analytics;
using Talven.Tests.Backend.Http;
using Login = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Tests.Backend.Analytics;

public class EngineAnalyticsManagerTests : BackendTestBase
{
    private sealed class RecordingService : EngineAnalyticsService
    {
        public readonly List<string> Calls = new();
        public bool FailInit;

        protected override Task InitializeCoreAsync(CancellationToken cancellationToken) =>
            FailInit ? Task.FromException(new InvalidOperationException("no service")) : Task.CompletedTask;

        public override void StartDataCollection() { Calls.Add("start"); base.StartDataCollection(); }
        public override void StopDataCollection() { Calls.Add("stop"); base.StopDataCollection(); }
        public override void RequestDataDeletion() { Calls.Add("delete"); base.RequestDataDeletion(); }
    }

    private readonly RecordingService _service = new();
    private readonly TalvenUserState _user = new();
    private readonly TalvenBackendUserSettings _settings = new();

    private SceneObject Start(bool optedOut = false)
    {
        EngineAnalyticsService.Instance = _service;
        var so = new SceneObject("EngineAnalytics");
        so.AddComponent<EngineAnalyticsManager>();
        Host.Step();
        _settings.OptedOutOfEngineAnalytics.Set(optedOut);
        _user.Publish(true);
        _settings.Publish(true);
        Host.Step();
        return so;
    }

    [Fact]
    public void CollectionRunsFromAppSettingsUntilLogoutAndOfflineChangesNothing()
    {
        Start();
        Assert.Empty(_service.Calls);
        _user.UserLoginState.Set(Login.HasAppSettings);
        Assert.True(_service.IsCollecting);
        _user.UserLoginState.Set(Login.OfflineMode);
        Assert.True(_service.IsCollecting);
        _user.UserLoginState.Set(Login.LoggedOutWithoutRefreshToken);
        Assert.False(_service.IsCollecting);
        // The opt-out watch ended with the logout.
        _settings.OptedOutOfEngineAnalytics.Set(true);
        Assert.Equal(new[] { "start", "stop" }, _service.Calls);
    }

    [Fact]
    public void AnOptedOutUserStartsNothingUntilTheOptOutIsCleared()
    {
        Start(optedOut: true);
        _user.UserLoginState.Set(Login.HasAppSettings);
        Assert.Empty(_service.Calls);
        _settings.OptedOutOfEngineAnalytics.Set(false);
        Assert.Equal(new[] { "start" }, _service.Calls);
    }

    [Fact]
    public void OptingOutWhileCollectingDeletesThenStops()
    {
        Start();
        _user.UserLoginState.Set(Login.HasAppSettings);
        _service.RecordEvent("scene");
        _settings.OptedOutOfEngineAnalytics.Set(true);
        Assert.Equal(new[] { "start", "delete", "stop" }, _service.Calls);
        Assert.Equal(0, _service.CollectedCount);
        _settings.OptedOutOfEngineAnalytics.Set(false);
        _settings.OptedOutOfEngineAnalytics.Set(true);
        Assert.Equal(new[] { "start", "delete", "stop", "start", "delete", "stop" }, _service.Calls);
    }

    [Fact]
    public void QuittingStopsARunningCollectionOnly()
    {
        Start();
        Application.Quit();
        Host.Step(2);
        Assert.True(Application.IsQuitting);
        Assert.Empty(_service.Calls);
    }

    [Fact]
    public void QuittingWhileCollectingStopsIt()
    {
        Start();
        _user.UserLoginState.Set(Login.HasAppSettings);
        Application.Quit();
        Host.Step(2);
        Assert.Equal(new[] { "start", "stop" }, _service.Calls);
    }

    [Fact]
    public void AFailedInitialisationIsLoggedAndEverySwitchIsSkipped()
    {
        _service.FailInit = true;
        Start();
        _user.UserLoginState.Set(Login.HasAppSettings);
        Assert.Empty(_service.Calls);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.Contains("cannot be initialized") && l.Text.Contains("no service"));
    }
}
