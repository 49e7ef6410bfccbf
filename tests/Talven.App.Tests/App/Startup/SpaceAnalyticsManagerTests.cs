using Talven.Common.Analytics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Multiplayer;

namespace Talven.Tests.App.Startup;

/// <summary>The space analytics events from a space manager and a session of their own.</summary>
public sealed class SpaceAnalyticsManagerTests : RuntimeTestBase
{
    private sealed class Recording : SpaceAnalyticsManager
    {
        public readonly List<(string Name, Dictionary<string, object?>? Entries)> Sent = new();

        protected override void Send(string eventName, Dictionary<string, object?>? entries) => Sent.Add((eventName, entries));
    }

    private readonly ContentSpaceManager _spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
    private readonly FakeSession _session = new SceneObject("Session").AddComponent<FakeSession>();

    private Recording Analytics(bool withSession)
    {
        var so = new SceneObject("Analytics");
        so.SetActive(false);
        var analytics = so.AddComponent<Recording>();
        analytics._contentSpaceManager = _spaces;
        if (withSession) analytics._multiplayerManager = _session;
        so.SetActive(true);
        return analytics;
    }

    [Fact]
    public void WithoutAMultiplayerManagerNothingIsSent()
    {
        var analytics = Analytics(false);
        _spaces.RaiseContentSpaceCreated();
        _session.JoinedSessionEvent();
        Assert.Empty(analytics.Sent);
        Assert.Contains("AnalyticsManager: No MultiplayerManager has been set", Texts);
    }

    [Fact]
    public void SpacesAndSessionsAreSentOnceAfterReEnabling()
    {
        var analytics = Analytics(true);
        analytics.SceneObject.SetActive(false);
        analytics.SceneObject.SetActive(true);
        _spaces.RaiseContentSpaceCreated();
        _spaces.RaiseContentSpaceDeleted();
        _session.JoinedSessionEvent();
        Host.Step(30);
        _session.LeftSessionEvent();
        Assert.Equal(new[] { "ContentSpaceCreated", "ContentSpaceDeleted", "SessionJoined", "SessionEnded" }, analytics.Sent.Select(s => s.Name));
        Assert.True((float)analytics.Sent[3].Entries!["DurationSeconds"]! > 0f);
        analytics.SceneObject.SetActive(false);
        _spaces.RaiseContentSpaceCreated();
        Assert.Equal(4, analytics.Sent.Count);
    }
}
