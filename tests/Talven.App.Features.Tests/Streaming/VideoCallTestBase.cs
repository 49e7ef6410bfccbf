using Modules.RemoteVideoSystem;
using Modules.StreamingConnectionManager;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.VideoChannels;
using Talven.Tests.Multiplayer.State;
using Talven.Tests.Platform.Rooms;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Streaming;

/// <summary>
/// Participants in a session on the real server, each with its streaming connection manager (a video engine of its
/// own on the server's video relay) and, where asked, a call manager with its own platform.
/// </summary>
public abstract class VideoCallTestBase : HubTestBase
{
    protected readonly TalvenUserState User = new();

    protected VideoCallTestBase(RoomServerFixture fixture) : base(fixture)
    {
        User.Publish(true);
        User.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        VideoChannelSettings.Current = new VideoChannelSettings
        {
            ServerAddress = fixture.Server.BaseAddress,
            AccessToken = _ => Task.FromResult<string?>(fixture.Token),
            RejoinDelays = [],
        };
        StyleAssets.CreateManager();
        Popups = PopupAssets.CreateManager();
        Host.Step();
    }

    protected PopupManager Popups { get; }

    public sealed record Caller(Participant Who, StreamConnectionManager Stream, RemoteVideoManager? Calls, PlatformState Platform, VideoSurface? Surface);

    protected StreamConnectionManager Stream(Participant p)
    {
        var so = new SceneObject("Stream " + p.Label);
        var stream = so.AddComponent<StreamConnectionManager>();
        stream.UserState = User;
        stream.Init(p.Hub);
        return stream;
    }

    /// <summary>A participant with a call manager; a handheld in AR when ios, else a PC in virtual mode.</summary>
    protected Caller WithCalls(Participant p, bool ios, EAlignmentState alignment = EAlignmentState.Aligned)
    {
        var stream = Stream(p);
        var platform = ios
            ? new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.AR, false, "iPhone15", false)
            : new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false);
        // Each participant's own platform, published beside the store's singletons so its fields notify.
        platform.Publish(false);
        var anchors = new AnchorAlignmentState();
        anchors.AlignmentState.Set(alignment);
        var so = new SceneObject("Calls " + p.Label);
        var surfaceObject = new SceneObject("Surface " + p.Label);
        surfaceObject.AddComponent<RawImage>();
        var surface = surfaceObject.AddComponent<VideoSurface>();
        var calls = so.AddComponent<RemoteVideoManager>();
        calls._videoSurface = surface;
        calls.UseStateHolders(User, platform, anchors);
        calls.Init(stream, p.Hub, p.Manager);
        return new Caller(p, stream, calls, platform, surface);
    }

    protected static List<TalvenPopup> OpenPopups() => EngineObject.FindObjectsByType<TalvenPopup>().Where(t => !t.IsDestroyed).ToList();

    protected static string MessageOf(TalvenPopup popup) => popup.MessageText?.Text ?? "";

    protected static string HeaderOf(TalvenPopup popup) => popup.HeaderText?.Text ?? "";

    /// <summary>The popup button of that text, pressed.</summary>
    protected static void Press(TalvenPopup popup, string text)
    {
        var button = popup.ButtonSlots.First(b => b.SceneObject.ActiveSelf && b.GetComponentInChildren<Label>(true)?.Text == text);
        button.Press();
    }

    /// <summary>Every answer a manager raised for its own request.</summary>
    protected static List<RemoteVideoNetworkPackage> Answers(RemoteVideoManager calls)
    {
        var list = new List<RemoteVideoNetworkPackage>();
        calls.VideoCallResponseReceived += list.Add;
        return list;
    }

    public override void Dispose()
    {
        foreach (var s in EngineObject.FindObjectsByType<StreamConnectionManager>()) s.TeardownEngine(false);
        base.Dispose();
    }
}
