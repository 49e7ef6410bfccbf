using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Players;

/// <summary>Lerpers and the content-space transform controller: what their streams carry and how receivers apply it.</summary>
public sealed class TransformSmoothingTests : RoomTestBase
{
    // A view of the room's first actor, seen by the second: that copy only receives.
    private const int ForeignView = RoomClient.MaxViewIds + 3;
    private readonly LogCapture _logs;

    public TransformSmoothingTests(RoomServerFixture fixture) : base(fixture) => _logs = new LogCapture(reset: false);

    private RoomClient Watcher() => InRoom("smooth-" + Guid.NewGuid().ToString("N")[..8], 2)[1].Client;

    private static object?[] Frame(IRoomStreamObserver sender)
    {
        var stream = new RoomStream();
        stream.BeginWrite();
        sender.OnRoomSerializeView(stream, default);
        return stream.Values.ToArray();
    }

    private static void Feed(IRoomStreamObserver receiver, object?[] values, RoomPlayer sender)
    {
        var stream = new RoomStream();
        stream.BeginRead(values);
        receiver.OnRoomSerializeView(stream, new RemoteCallInfo(sender, 0, null));
    }

    private static T Receiver<T>(RoomClient client, Action<T>? before = null, Action<SceneObject>? first = null) where T : Component, new()
    {
        var so = new SceneObject("Receiver " + typeof(T).Name);
        so.SetActive(false);
        first?.Invoke(so);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = ForeignView;
        var c = so.AddComponent<T>();
        before?.Invoke(c);
        so.SetActive(true);
        return c;
    }

    public static TheoryData<TransformLerper.InterpolationType, TransformLerper.InterpolationType, TransformLerper.InterpolationType> LerperTypes => new()
    {
        { TransformLerper.InterpolationType.None, TransformLerper.InterpolationType.None, TransformLerper.InterpolationType.None },
        { TransformLerper.InterpolationType.Instant, TransformLerper.InterpolationType.None, TransformLerper.InterpolationType.Interpolate },
        { TransformLerper.InterpolationType.Interpolate, TransformLerper.InterpolationType.Instant, TransformLerper.InterpolationType.None },
        { TransformLerper.InterpolationType.None, TransformLerper.InterpolationType.Interpolate, TransformLerper.InterpolationType.Instant },
    };

    [Theory]
    [MemberData(nameof(LerperTypes))]
    public void ALerperAppliesEachQuantityByItsOwnTypeAndNoneNeverMovesIt(TransformLerper.InterpolationType position,
        TransformLerper.InterpolationType rotation, TransformLerper.InterpolationType scale)
    {
        var client = Watcher();
        var sender = new SceneObject("Sender").AddComponent<TransformLerper>();
        var receiver = Receiver<TransformLerper>(client, r => (r._positionSyncType, r._rotationSyncType, r._scaleSyncType) = (position, rotation, scale));
        var target = (Position: new Vector3(1, 2, 3), Rotation: Mathx.FromEuler(0, 90, 0), Scale: new Vector3(2));
        sender.Transform.LocalPosition = target.Position;
        sender.Transform.LocalRotation = target.Rotation;
        sender.Transform.LocalScale = target.Scale;
        var frame = Frame(sender);
        Assert.Equal(4, frame.Length);
        for (int i = 0; i < 3; i++) Feed(receiver, frame, client.LocalPlayer);
        // Arrivals close together: the blend is complete as soon as a frame is shown.
        Until(() => (position == TransformLerper.InterpolationType.None || Vector3.Distance(receiver.Transform.LocalPosition, target.Position) < 1e-3f)
            && (scale == TransformLerper.InterpolationType.None || Vector3.Distance(receiver.Transform.LocalScale, target.Scale) < 1e-3f)
            && (rotation == TransformLerper.InterpolationType.None || Mathx.Angle(receiver.Transform.LocalRotation, target.Rotation) < 0.1f), "the blend");
        Host.Step(2);
        if (position == TransformLerper.InterpolationType.None) Assert.Equal(Vector3.Zero, receiver.Transform.LocalPosition);
        if (rotation == TransformLerper.InterpolationType.None) Assert.Equal(Quaternion.Identity, receiver.Transform.LocalRotation);
        if (scale == TransformLerper.InterpolationType.None) Assert.Equal(Vector3.One, receiver.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void BodyFlagsReachReceiversThatSyncABody(bool receiverHasBody, bool receiverSyncs, bool gravityAfter)
    {
        var client = Watcher();
        var senderObject = new SceneObject("Sender");
        var senderBody = senderObject.AddComponent<RigidBody>();
        var sender = senderObject.AddComponent<TransformLerper>();
        sender._syncRigidbody = true;
        senderBody.UseGravity = false;
        senderBody.Constraints = RigidBodyConstraints.FreezeRotation;
        var frame = Frame(sender);
        Assert.Equal(7, frame.Length);

        RigidBody? body = null;
        var receiver = Receiver<TransformLerper>(client, r =>
        {
            r._syncRigidbody = receiverSyncs;
        }, so => { if (receiverHasBody) body = so.AddComponent<RigidBody>(); });
        receiver._positionSyncType = TransformLerper.InterpolationType.Instant;
        sender.Transform.LocalPosition = new Vector3(4, 0, 0);
        Feed(receiver, Frame(sender), client.LocalPlayer);
        Host.Step(1);
        // The three body values are read either way, so the position that follows them in the frame is intact.
        Assert.Equal(new Vector3(4, 0, 0), receiver.Transform.LocalPosition);
        if (body is not null)
        {
            Assert.Equal(gravityAfter, body.UseGravity);
            Assert.Equal(receiverSyncs ? RigidBodyConstraints.FreezeRotation : RigidBodyConstraints.None, body.Constraints);
        }
    }

    [Fact]
    public void AWorldLerperWithoutScaleTransferNeverChangesTheReceiversScale()
    {
        var client = Watcher();
        var sender = new SceneObject("Sender").AddComponent<WorldTransformLerper>();
        var receiver = Receiver<WorldTransformLerper>(client, r => r.Interpolation = WorldTransformLerper.InterpolationType.Rotations);
        sender.Transform.Position = new Vector3(0, 5, 0);
        sender.Transform.LocalScale = new Vector3(3);
        Feed(receiver, Frame(sender), client.LocalPlayer);
        Host.Step(1);
        Assert.Equal(new Vector3(0, 5, 0), receiver.Transform.Position);
        Assert.Equal(Vector3.One, receiver.Transform.LocalScale);
    }

    [Fact]
    public void ANonFiniteFrameIsDroppedAndLoggedOncePerSender()
    {
        var client = Watcher();
        var receiver = Receiver<TransformLerper>(client, r => r._positionSyncType = TransformLerper.InterpolationType.Instant);
        object?[] bad = [new Vector3(float.NaN, 0, 0), Quaternion.Identity, Vector3.One, false];
        Feed(receiver, bad, client.LocalPlayer);
        Feed(receiver, bad, client.LocalPlayer);
        Host.Step(1);
        Assert.Equal(Vector3.Zero, receiver.Transform.LocalPosition);
        Assert.Single(_logs.Lines, l => l.Text.StartsWith("[TransformLerper] Dropped a frame"));
    }

    // Finite numbers that are no rotation: no length, or one whose square overflows.
    public static TheoryData<Quaternion, TransformLerper.InterpolationType> NoRotations => new()
    {
        { new Quaternion(0, 0, 0, 0), TransformLerper.InterpolationType.Instant },
        { new Quaternion(0, 0, 0, 0), TransformLerper.InterpolationType.Interpolate },
        { new Quaternion(1e-30f, 0, 0, 0), TransformLerper.InterpolationType.Instant },
        { new Quaternion(3e38f, 3e38f, 0, 0), TransformLerper.InterpolationType.Interpolate },
    };

    [Theory]
    [MemberData(nameof(NoRotations))]
    public void AFrameWhoseRotationIsNoRotationIsDroppedByEveryReceiver(Quaternion rotation, TransformLerper.InterpolationType type)
    {
        var client = Watcher();
        var start = Mathx.FromEuler(0, 40, 0);
        var lerper = Receiver<TransformLerper>(client, r => r._rotationSyncType = type);
        var world = Receiver<WorldTransformLerper>(client);
        var controlled = Receiver<NetworkTransformController>(client, r => r._scaleModel.SynchronizeEnabled = false);
        var receivers = new Component[] { lerper, world, controlled };
        foreach (var r in receivers) r.Transform.Rotation = start;

        // Each receiver first takes a good frame, then one from the same sender with the rotation replaced.
        var senders = new IRoomStreamObserver[]
        {
            new SceneObject("Sender").AddComponent<TransformLerper>(),
            new SceneObject("World sender").AddComponent<WorldTransformLerper>(),
            new SceneObject("Controlled sender").AddComponent<NetworkTransformController>(),
        };
        for (int i = 0; i < receivers.Length; i++)
        {
            ((Component)senders[i]).Transform.Rotation = start;
            var good = Frame(senders[i]);
            Feed((IRoomStreamObserver)receivers[i], good, client.LocalPlayer);
            Host.Step(1);
            var bad = (object?[])good.Clone();
            bad[Array.FindIndex(bad, v => v is Quaternion)] = rotation;
            Feed((IRoomStreamObserver)receivers[i], bad, client.LocalPlayer);
        }
        Host.Step(3);

        foreach (var r in receivers)
        {
            var q = r.Transform.Rotation;
            Assert.True(StreamValues.IsFinite(q) && MathF.Abs(q.Length() - 1) < 1e-3f, r.GetType().Name + " turned to " + q);
            Assert.True(Mathx.Angle(start, q) < 0.1f, r.GetType().Name + " turned from its last good rotation to " + q);
        }
    }

    private static ContentSpace Space(Vector3 position, float yaw)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.Transform.Position = position;
        space.Transform.Rotation = Mathx.FromEuler(0, yaw, 0);
        return space;
    }

    [Fact]
    public void AControlledObjectStandsAtOnePlaceInSpacesPlacedApartAndANewTransformSnaps()
    {
        var client = Watcher();
        var manager = ContentSpaceManager.Instance;
        var senderSpace = Space(new Vector3(10, 0, 0), 90);
        var receiverSpace = Space(new Vector3(-5, 0, 3), 0);
        var local = new Vector3(1, 0, 2);
        var localRotation = Mathx.FromEuler(0, 30, 0);

        manager.ActiveContentSpace = senderSpace;
        var sender = new SceneObject("Sender").AddComponent<NetworkTransformController>();
        sender.Transform.Position = senderSpace.Transform.TransformPoint(local);
        sender.Transform.Rotation = senderSpace.Transform.Rotation * localRotation;
        var frame = Frame(sender);

        manager.ActiveContentSpace = receiverSpace;
        var receiver = Receiver<NetworkTransformController>(client, r => r._scaleModel.SynchronizeEnabled = false);
        Feed(receiver, frame, client.LocalPlayer);
        Assert.Equal(receiverSpace.Transform.TransformPoint(local), receiver.Transform.Position, new VectorNear());
        Assert.True(Mathx.Angle(receiverSpace.Transform.Rotation * localRotation, receiver.Transform.Rotation) < 0.1f);

        var other = new SceneObject("Mapped");
        other.Transform.Position = new Vector3(100, 0, 0);
        receiver.ControlledTransform = other.Transform;
        Host.Step(1);
        Assert.Equal(receiverSpace.Transform.TransformPoint(local), other.Transform.Position, new VectorNear());
    }

    [Theory]
    [InlineData(true, true, 3)]
    [InlineData(true, false, -1)]
    public void TheHolderIdTravelsOnlyWhereBothEndsSyncIt(bool senderSyncs, bool receiverSyncs, int received)
    {
        var client = Watcher();
        var sender = new SceneObject("Sender").AddComponent<NetworkTransformController>();
        sender._holderClientID.SynchronizeEnabled = senderSyncs;
        Assert.Equal(NetworkTransformViewHolderClientIDControl.Free, sender.HolderClientIDControl.GetHolderClientID());
        sender.HolderClientIDControl.SetHolderClientID(3);
        var frame = Frame(sender);
        var withoutHolder = new SceneObject("Sender 2").AddComponent<NetworkTransformController>();
        Assert.Equal(Frame(withoutHolder).Length + 1, frame.Length);

        var receiver = Receiver<NetworkTransformController>(client, r => r._holderClientID.SynchronizeEnabled = receiverSyncs);
        Feed(receiver, frame, client.LocalPlayer);
        Assert.Equal(received, receiver.HolderClientIDControl.GetHolderClientID());
    }

    private sealed class VectorNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(4, 0.15, 0.3)]
    [InlineData(5, 1 / 60.0, 1 / 60.0)]
    public void LerpersDrawASlowUnevenSenderMovingAtMostOneIntervalLate(int seed, double shortestFrame, double longestFrame)
    {
        var client = Watcher();
        var world = Receiver<WorldTransformLerper>(client);
        var local = Receiver<TransformLerper>(client, l => l._positionSyncType = TransformLerper.InterpolationType.Interpolate);
        var worldSender = new SceneObject("Walker").AddComponent<WorldTransformLerper>();
        var localSender = new SceneObject("Local walker").AddComponent<TransformLerper>();
        foreach (var (sender, receiver, shown) in new (IRoomStreamObserver, IRoomStreamObserver, Func<float>)[]
                 {
                     (worldSender, world, () => world.Transform.Position.X),
                     (localSender, local, () => local.Transform.LocalPosition.X),
                 })
        {
            var walk = SlowWalker.Walk(seed, shortestFrame, longestFrame, (x, info) =>
            {
                worldSender.Transform.Position = localSender.Transform.LocalPosition = new Vector3(x, 0, 0);
                var stream = new RoomStream();
                stream.BeginRead(Frame(sender));
                receiver.OnRoomSerializeView(stream, info);
            }, () => shown() is var x and > 0 ? x : null);
            SlowWalker.AssertDrawnMoving(walk, longestFrame);
        }
    }
}
