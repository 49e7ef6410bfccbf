/*
 * Sends spooled events to a local server and checks both ends: what the server stored and what is
 * left in the spool folder. The tests share one server fixture, so the constructor clears its
 * stored events before each test. LastUpload pairs the server's acceptance with the deletion of
 * the files. Deletion depends on DidCheckVersion or Offline, which must be set before the upload
 * they are to affect.
 */
using Newtonsoft.Json.Linq;
using Talven.Backend.Analytics;
using Talven.Foundation.Util;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Backend.Analytics;

/// <summary>Uploads to the real local server's "/api/v3/log/logs", signed with the shipped key.</summary>
public class AnalyticsUploadTests : SpoolTestBase, IClassFixture<LocalServerFixture>
{
    private readonly LocalServerFixture _server;

    public AnalyticsUploadTests(LocalServerFixture server)
    {
        _server = server;
        _server.ClearEvents();
    }

    [Fact]
    public void AfterTheVersionCheckAnAnsweredUploadDeliversTheEventsAndEmptiesTheSpool()
    {
        AnalyticsManager.DidCheckVersion = true;
        StartSpool(_server.Url);
        BaseAnalyticsEvent.AddPersistentEntry("Platform", "PC", true);
        new CustomAnalyticsEvent("ContentInfoPanelUi", new Dictionary<string, object?> { ["Action"] = "Opened" });
        new CustomAnalyticsEvent("ContentInfoPanelUi", new Dictionary<string, object?> { ["Action"] = "Closed" });
        // The server can have stored the events before the client has handled the answer, so both
        // sides are awaited. The two events may travel in one upload or in two.
        WaitUntil(() => _server.StoredEvents().Count == 2 && UploadCount >= 1);

        Assert.Equal((true, true), LastUpload);
        Assert.Contains("[Analytics] Uploaded successfully", Texts);
        Assert.Empty(SpoolFiles);
        Assert.Equal(0, AnalyticsManager.Spool.CacheSize);
        // Compared as a set, because the order in which the files are sent is not part of the
        // check.
        var actions = _server.StoredEvents().Select(j => (string?)JObject.Parse(j)["CustomEntries"]!["ContentInfoPanelUi"]!["Action"]).ToHashSet();
        Assert.Equal(new HashSet<string?> { "Opened", "Closed" }, actions);
        Assert.All(_server.StoredEvents(), j => Assert.Equal("PC", (string?)JObject.Parse(j)["PersistentEntries"]!["Platform"]));
    }

    [Fact]
    public void ABackendKnownOnlyAfterTheStartReceivesTheLaterUploads()
    {
        AnalyticsManager.DidCheckVersion = true;
        // Nothing listens on port 9 of the loopback: the address the spool started with is a dead one.
        StartSpool("http://127.0.0.1:9");
        // The spool started empty, so nothing went to the dead address. The running spool uses the
        // new end point for its next upload without a restart.
        AnalyticsManager.SetEndPoint(_server.Url + "/api/v3/log/logs");
        new CustomAnalyticsEvent("afterTheServerStarted", 1);
        WaitUntil(() => _server.StoredEvents().Count == 1);
        Assert.Contains("\"afterTheServerStarted\"", _server.StoredEvents()[0]);
    }

    [Fact]
    public void BeforeTheVersionCheckAnsweredFilesStayAndAreSentAgainLater()
    {
        StartSpool(_server.Url);
        new CustomAnalyticsEvent("early", 1);
        WaitForUploads(1);
        Assert.Equal((true, false), LastUpload);
        Assert.Single(SpoolFiles);

        AnalyticsManager.DidCheckVersion = true;
        new CustomAnalyticsEvent("later", 2);
        WaitForUploads(2);
        Assert.Equal((true, true), LastUpload);
        Assert.Empty(SpoolFiles);
        var stored = _server.StoredEvents();
        // Kept files are sent again, so early arrives twice: one event in the first upload plus
        // two in the second makes three.
        Assert.Equal(3, stored.Count);
        Assert.Equal(2, stored.Count(j => j.Contains("\"early\"")));
    }

    [Fact]
    public void OfflineTheStartUpUploadDeletesAndAForeignFileIsSentUnchanged()
    {
        const string foreign = "{\"Foreign\":true,\"Note\":\"left by hand\"}";
        var leftover = PlaceSpoolFile(foreign);
        // The version check has not passed here; being offline is enough for the answered upload
        // to delete the file.
        AnalyticsManager.Offline = true;
        StartSpool(_server.Url);
        Assert.Equal((true, true), LastUpload);
        Assert.False(File.Exists(leftover));
        Assert.Equal(new[] { foreign }, _server.StoredEvents());
    }

    [Fact]
    public void AStartUpUploadBeforeTheVersionCheckKeepsWhatEarlierRunsLeft()
    {
        var leftover = PlaceSpoolFile("{\"Event\":\"Custom\"}");
        StartSpool(_server.Url);
        Assert.Equal((true, false), LastUpload);
        Assert.True(File.Exists(leftover));
    }

    [Fact]
    public void ARefusedSignatureIsAnAnswerToo()
    {
        BuildSettings.SetOverride(BuildSettings.RequestSigningKeyName, "not-the-servers-key");
        AnalyticsManager.DidCheckVersion = true;
        StartSpool(_server.Url);
        new CustomAnalyticsEvent("x", 1);
        WaitForUploads(1);
        // The server answers but rejects the signature: the upload counts as failed, yet the files
        // go, unlike after a timeout.
        Assert.Equal((false, true), LastUpload);
        Assert.Contains("[Analytics] Upload failed", Texts);
        Assert.Empty(_server.StoredEvents());
    }
}
