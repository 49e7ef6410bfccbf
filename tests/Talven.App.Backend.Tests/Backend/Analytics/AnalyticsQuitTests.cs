using Newtonsoft.Json.Linq;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Tests.Backend.Http;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.Backend.Analytics;

// These tests block the thread as a quitting host does; the blocking wait is what they check.
#pragma warning disable xUnit1031

/// <summary>The application quits while the spool still has work.</summary>
public class AnalyticsQuitTests : SpoolTestBase
{
    [Fact]
    public void QuittingDuringAnUploadEndsItAndKeepsEveryEventForTheNextStart()
    {
        using var peer = new SilentPeer();
        var leftover = PlaceSpoolFile("{\"Event\":\"Custom\",\"From\":\"the last run\"}");
        BackendSettings.SetServerUrl(Env.Localhost, peer.Url);
        PlaceEnvironment(Env.Localhost);
        // Far longer than the test waits: only the quit can end the upload.
        AnalyticsManager.Spool.UploadTimeout = TimeSpan.FromMinutes(10);
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        WaitUntil(() => peer.Accepted > 0);
        new CustomAnalyticsEvent("queued during the upload", 1);
        new CustomAnalyticsEvent("queued during the upload", 2);

        EngineLoop.Shutdown();

        Assert.True(manager.Started.Wait(TimeSpan.FromSeconds(60)), "the upload outlived the quit");
        Assert.Contains("[Analytics] Upload stopped by the quit; the files stay for the next start", Texts);
        var kept = SpoolFiles.Select(f => JObject.Parse(File.ReadAllText(f))).ToList();
        Assert.Equal(3, kept.Count);
        Assert.True(File.Exists(leftover));
        var values = kept.Select(j => (int?)j["CustomEntries"]?["queued during the upload"]).Where(v => v is not null).ToHashSet();
        Assert.Equal(new HashSet<int?> { 1, 2 }, values);
    }

    [Fact]
    public void EventsStillWaitingForTheConsumerAreWrittenAtTheQuit()
    {
        // Nothing listens, so uploads fail at once; the idle pause keeps them out of the way.
        StartSpool("http://127.0.0.1:" + ClosedPort(), idleMillis: 60000);
        for (int i = 0; i < 200; i++) new CustomAnalyticsEvent("burst", i);

        EngineLoop.Shutdown();

        var values = SpoolFiles.Select(f => (int)JObject.Parse(File.ReadAllText(f))["CustomEntries"]!["burst"]!).ToList();
        Assert.Equal(Enumerable.Range(0, 200), values.Order());
    }
}
