using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Assets;
using Talven.Engine;
using Talven.UI.PopupSystem;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>Spawning and duplicating through the master on the real relay, and where a duplicate lands.</summary>
public sealed class ContentNetworkSpawnerTests : RoomTestBase
{
    private const int SpawnerViewId = 612;
    private readonly LogCapture _logs;

    public ContentNetworkSpawnerTests(RoomServerFixture fixture) : base(fixture) => _logs = new LogCapture(reset: false);

    /// <summary>Stands in for the space: records what the master was asked to spawn and answers as told.</summary>
    public sealed class RecordingSpawner : ContentNetworkSpawner
    {
        public readonly List<(string Title, Vector3 Position, string Parent)> Spawned = new();
        public Func<ContentResult?>? Answer;
        public (SceneObject, IContentViewer)? Known;
        public bool SpaceActive = true;

        protected override bool HasActiveSpace => SpaceActive;

        protected override ContentResult? Spawn(ContentViewerSetup setup, Vector3 position, Quaternion rotation, string parentId, string id)
        {
            Spawned.Add((setup.Title ?? "", position, parentId));
            if (Answer is not null) return Answer();
            if (!SpaceActive) return null;
            var frame = new SceneObject("Spawned").AddComponent<ViewerRoot>();
            frame.UniqueID = id;
            return new ContentResult(frame.SceneObject);
        }

        protected override (SceneObject? Object, IContentViewer? Viewer) FindViewer(string viewerId) =>
            Known is { } k && k.Item2.UniqueID == viewerId ? k : (null, null);
    }

    private RecordingSpawner Spawner(RoomClient client)
    {
        var so = new SceneObject("Spawner " + client.NickName);
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = SpawnerViewId;
        var spawner = so.AddComponent<RecordingSpawner>();
        spawner._translationSnapper = new MultipleOfValueSnapper { value = 0.6f };
        so.SetActive(true);
        return spawner;
    }

    private (RecordingSpawner Master, RecordingSpawner Other, RoomClient OtherClient) Pair()
    {
        var clients = InRoom("spawn-" + Guid.NewGuid().ToString("N")[..8], 2);
        return (Spawner(clients[0].Client), Spawner(clients[1].Client), clients[1].Client);
    }

    [Fact]
    public void The_master_spawns_for_each_asker_and_answers_each_request_under_its_own_key()
    {
        var (master, other, _) = Pair();
        var answers = new List<string>();
        var events = new List<string>();
        other.OnSpawnSuccessEvent += events.Add;
        other.RequestSpawnContent(new TextViewerSetup { Title = "First" }, new Vector3(1f, 2f, 3f), Quaternion.Identity, "", id => answers.Add("first " + id));
        other.RequestSpawnContent(new TextViewerSetup { Title = "Second" }, new Vector3(4f, 5f, 6f), Quaternion.Identity, "parent-1", id => answers.Add("second " + id));
        Until(() => answers.Count == 2, "both answers");
        Assert.Equal(new[] { ("First", new Vector3(1f, 2f, 3f), ""), ("Second", new Vector3(4f, 5f, 6f), "parent-1") }, master.Spawned);
        Assert.Equal(2, events.Count);
        Assert.Contains(answers, a => a == "first " + events[0] || a == "first " + events[1]);
        Assert.Equal(0, other.PendingCallbacks);
        Assert.Empty(other.Spawned);

        // The master asks for itself: the request and the answer stay local.
        string? own = null;
        master.RequestSpawnContent(new TextViewerSetup { Title = "Own" }, Vector3.Zero, Quaternion.Identity, "", id => own = id);
        Until(() => own is not null, "the master's own answer");
    }

    [Theory]
    [InlineData("memory", ContentNetworkSpawner.MemoryErrorText)]
    [InlineData("no space", ContentNetworkSpawner.NoSpaceErrorText)]
    [InlineData("nothing", ContentNetworkSpawner.NotSpawnedErrorText)]
    [InlineData("throws", ContentNetworkSpawner.NotSpawnedErrorText)]
    public void A_spawn_the_master_cannot_do_answers_an_error_and_leaves_the_requests_callback_stored(string failure, string expected)
    {
        var (master, other, _) = Pair();
        master.SpaceActive = failure != "no space";
        master.Answer = failure switch
        {
            "memory" => () => new ContentResult(new MemoryError(null, 1L << 40)),
            "nothing" => () => new ContentResult((SceneObject?)null),
            "throws" => () => throw new InvalidOperationException("broken parent"),
            _ => null,
        };
        var errors = new List<string>();
        other.SetCallbacks(null, errors.Add);
        bool called = false;
        other.RequestSpawnContent(new TextViewerSetup { Title = "Big" }, Vector3.Zero, Quaternion.Identity, "", _ => called = true);
        Until(() => errors.Count == 1, "the error answer");
        Assert.Equal(expected, errors[0]);
        Assert.False(called);
        Assert.Equal(1, other.PendingCallbacks);
    }

    public static TheoryData<Vector3, Quaternion> UnusablePlaces => new()
    {
        { new Vector3(float.NaN, 0, 0), Quaternion.Identity },
        { new Vector3(0, float.NegativeInfinity, 0), Quaternion.Identity },
        { Vector3.Zero, new Quaternion(0, 0, 0, 0) },
        { Vector3.Zero, new Quaternion(float.NaN, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void A_spawn_asked_at_a_place_that_is_no_place_is_refused_with_an_error(Vector3 position, Quaternion rotation)
    {
        var (master, other, _) = Pair();
        var errors = new List<string>();
        other.SetCallbacks(null, errors.Add);
        other.RequestSpawnContent(new TextViewerSetup { Title = "Nowhere" }, position, rotation, "", _ => { });
        Until(() => errors.Count == 1 || master.Spawned.Count > 0, "the request handled");
        Assert.Empty(master.Spawned);
        Assert.Equal(ContentNetworkSpawner.NotSpawnedErrorText, errors[0]);
    }

    [Fact]
    public void Without_an_error_callback_the_refusal_shows_to_the_asker()
    {
        PopupAssets.CreateManager();
        var (master, other, _) = Pair();
        master.Answer = () => new ContentResult(new MemoryError(null, 1L << 40));
        other.RequestSpawnContent(new TextViewerSetup { Title = "Big" }, Vector3.Zero, Quaternion.Identity, "", null);
        Until(() => EngineObject.FindObjectsByType<TalvenPopup>().Any(p => p && p.PopupSettings?.Message == ContentNetworkSpawner.MemoryErrorText),
            "the refusal shown");
    }

    [Fact]
    public void A_duplicate_without_a_callback_still_raises_the_event_once_and_an_unknown_viewer_or_unreadable_setup_gets_an_error()
    {
        var (master, other, otherClient) = Pair();
        var frames = new SceneObject("Frames").AddComponent<ContentViewerSpawner>();
        Talven.Assets.ViewerUIAssets.FillSpawnerSlots(frames);
        var original = EngineObject.Instantiate(Talven.Assets.ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        var record = new TextViewerSetup { Title = "Original", UniqueId = "orig" };
        record.ContentSetups.Add(new ContentSetup { Title = "Original", ContentType = ContentType.Text });
        original.Initialize(record, frames, null!);
        original.UniqueID = "orig";
        master.Known = (original.SceneObject, original);
        var events = new List<string>();
        var errors = new List<string>();
        other.OnSpawnSuccessEvent += events.Add;
        other.SetCallbacks(null, errors.Add);
        other.DuplicateViewer("orig", null);
        Until(() => events.Count == 1, "the duplicate's answer");
        Assert.Equal("Original", Assert.Single(master.Spawned).Title);

        other.DuplicateViewer("missing", null);
        var view = other.GetComponent<NetworkView>()!;
        Assert.True(view.Rpc(nameof(ContentNetworkSpawner.RpcSpawnContent), RemoteCallTarget.MasterClient, "not json", otherClient.LocalPlayer.ActorNumber,
            Vector3.Zero, Quaternion.Identity, "", "key"));
        Until(() => errors.Count == 2, "the two errors");
        Assert.Equal(new[] { ContentNetworkSpawner.UnknownViewerErrorText, ContentNetworkSpawner.UnreadableSetupErrorText }, errors);
        Assert.Single(events);
    }

    [Fact]
    public void Answers_from_a_participant_that_is_not_the_master_are_refused()
    {
        var (master, other, _) = Pair();
        var events = new List<string>();
        master.OnSpawnSuccessEvent += events.Add;
        var view = other.GetComponent<NetworkView>()!;
        Assert.True(view.Rpc(nameof(ContentNetworkSpawner.RpcSpawnSuccess), RemoteCallTarget.Others, "forged", "key"));
        Assert.True(view.Rpc(nameof(ContentNetworkSpawner.RpcSpawnError), RemoteCallTarget.Others, "forged"));
        Until(() => _logs.Lines.Count(l => l.Text.Contains("who is not the master, is refused")) == 2, "both refusals");
        Assert.Empty(events);
    }

    private static (ContentNetworkSpawner Spawner, ViewerRoot Frame) Placement()
    {
        var spawner = new SceneObject("Spawner").AddComponent<ContentNetworkSpawner>();
        spawner._translationSnapper = new MultipleOfValueSnapper { value = 0.6f };
        var frame = new SceneObject("Frame").AddComponent<ViewerRoot>();
        frame.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.05f);
        frame.Transform.Position = new Vector3(0f, 1f, 2f);
        return (spawner, frame);
    }

    private static void Wall(Vector3 centre)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 2f, 2f);
    }

    [Theory]
    [InlineData(ContentType.Model, 0.6f, 0f)]
    [InlineData(ContentType.Text, 0.6f, -0.1f)]
    [InlineData(ContentType.Image, 0.6f, -0.1f)]
    public void A_duplicate_moves_one_snapping_step_sideways_and_all_but_a_model_also_back(ContentType type, float side, float back)
    {
        var (spawner, frame) = Placement();
        var setup = new TextViewerSetup();
        setup.ContentSetups.Add(new ContentSetup { ContentType = type });
        var offset = spawner.DuplicateOffset(frame.Transform, frame, setup);
        Assert.Equal(side, offset.X, 3);
        Assert.Equal(back, offset.Z, 3);
    }

    [Fact]
    public void A_blocked_side_takes_the_other_and_both_blocked_take_the_first_shortened_before_the_obstacle()
    {
        var (spawner, frame) = Placement();
        var setup = new TextViewerSetup();
        setup.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Model });
        Wall(new Vector3(0.7f, 1f, 2f));
        Assert.Equal(-0.6f, spawner.DuplicateOffset(frame.Transform, frame, setup).X, 3);

        Wall(new Vector3(-0.7f, 1f, 2f));
        var shortened = spawner.DuplicateOffset(frame.Transform, frame, setup);
        // A model without bounds of its own sweeps as a 1 m box, so it stops half a metre sooner.
        Assert.InRange(shortened.X, 0.1f, 0.2f);
    }
}
