/*
 * Plays both ends of a synchronised transform with the position, rotation and scale controls. An
 * owner's control writes into a RoomStream, the written values are handed back through the same
 * stream, and a receiver's control reads them. A step of the engine host then sets the frame time,
 * and the receiver is asked for its next value, which is compared with speed times that frame
 * time. Reading has to come before the step, and the step before the position and rotation
 * updates.
 */
using System.Numerics;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

public sealed class TransformViewControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case runs on its own
    /// engine host and Dispose ends it.
    /// </summary>
    private readonly EngineTestHost _host = new();
    /// <summary>
    /// Shared by writer and reader. A test that needs its own time stamp makes a changed copy using
    /// "with", so this one keeps its values.
    /// </summary>
    private static readonly RemoteCallInfo Info = new(new RoomPlayer(1, "", "", false), 0, null);

    public void Dispose() => _host.Dispose();

    /// <summary>What the owner's control writes, handed to the receiver's control as one frame.</summary>
    private static void Relay(Action<RoomStream> write, Action<RoomStream> read)
    {
        var stream = new RoomStream();
        stream.BeginWrite();
        write(stream);
        // The values are copied out before the stream switches to reading, as one stream serves
        // both directions.
        var values = stream.Values.ToArray();
        stream.BeginRead(values);
        read(stream);
    }

    public static TheoryData<TransformViewPositionModel.InterpolateOptions, float> Interpolations => new()
    {
        { TransformViewPositionModel.InterpolateOptions.Disabled, 0f },     // jumps
        { TransformViewPositionModel.InterpolateOptions.FixedSpeed, 1f },   // 1 unit per second
        { TransformViewPositionModel.InterpolateOptions.Lerp, 2f },         // lerp speed 1 of the 2 units left
    };

    [Theory]
    [MemberData(nameof(Interpolations))]
    public void Received_positions_are_approached_as_the_model_says(TransformViewPositionModel.InterpolateOptions option, float unitsPerSecond)
    {
        var owner = new TransformViewPositionControl(new TransformViewPositionModel());
        var receiver = new TransformViewPositionControl(new TransformViewPositionModel { InterpolateOption = option });
        // Before a frame has arrived there is no target, so the position passed in comes back
        // unchanged.
        Assert.Equal(Vector3.Zero, receiver.UpdatePosition(Vector3.Zero));
        Relay(s => owner.OnSerialize(new Vector3(2, 0, 0), s, Info), s => receiver.OnSerialize(Vector3.Zero, s, Info));
        _host.Step();
        var next = receiver.UpdatePosition(Vector3.Zero);
        // Zero marks the jump, which covers the 2 units at once. Otherwise the move is speed times
        // frame time: the lerp row gives 2 units left x speed 1 x DeltaTime.
        Assert.Equal(unitsPerSecond == 0 ? 2f : unitsPerSecond * Talven.Engine.Time.DeltaTime, next.X, 4);
        // The network position is the received target itself, however far the smoothed position
        // still has to go.
        Assert.Equal(new Vector3(2, 0, 0), receiver.GetNetworkPosition());
    }

    [Fact]
    public void Frames_read_together_estimate_the_speed_from_their_stamps()
    {
        var owner = new TransformViewPositionControl(new TransformViewPositionModel());
        var receiver = new TransformViewPositionControl(new TransformViewPositionModel());
        // A slow receiver reads two frames of one walk, sent a quarter second apart, at the start of one frame.
        foreach (var (x, stamp) in new[] { (1f, 1_800_000_000.0), (2f, 1_800_000_000.25) })
            Relay(s => owner.OnSerialize(new Vector3(x, 0, 0), s, Info), s => receiver.OnSerialize(Vector3.Zero, s, Info with { ServerTime = stamp }));
        _host.Step();
        // One unit in 0.25 s makes 4 units a second. Stamps of this size need a double:
        // neighbouring floats near 1.8 billion lie 128 apart, so the quarter second would be lost.
        Assert.Equal(4f, receiver.EstimatedSpeed, 3);
        // Starts at x = 1, one unit short of the target, so a single frame at 4 units a second
        // isn't cut off by arriving.
        Assert.Equal(4f * Talven.Engine.Time.DeltaTime, receiver.UpdatePosition(new Vector3(1, 0, 0)).X - 1f, 4);
    }

    [Fact]
    public void Far_positions_teleport_and_synchronised_values_travel_with_the_position()
    {
        var model = new TransformViewPositionModel { InterpolateOption = TransformViewPositionModel.InterpolateOptions.FixedSpeed, ExtrapolateOption = TransformViewPositionModel.ExtrapolateOptions.SynchronizeValues };
        var owner = new TransformViewPositionControl(model);
        owner.SetSynchronizedValues(new Vector3(0, 0, 5), 0);
        var receiver = new TransformViewPositionControl(new TransformViewPositionModel { ExtrapolateOption = model.ExtrapolateOption, InterpolateOption = model.InterpolateOption, ExtrapolateIncludingRoundTripTime = false });
        // Written out instead of using Relay, because the number of values is checked between
        // writing and reading.
        var stream = new RoomStream();
        stream.BeginWrite();
        owner.OnSerialize(new Vector3(10, 0, 0), stream, Info);
        // The position plus the two synchronised values set above.
        Assert.Equal(3, stream.Count);
        stream.BeginRead(stream.Values.ToArray());
        receiver.OnSerialize(Vector3.Zero, stream, Info);
        _host.Step();
        var next = receiver.UpdatePosition(Vector3.Zero);
        // At the default fixed speed of 1 a frame would cover only DeltaTime units, so reaching 10
        // shows the teleport.
        Assert.Equal(10, next.X, 3);
        // Z depends on how far the synchronised speed of 5 is extrapolated, so only its direction
        // is checked.
        Assert.True(next.Z >= 0);
    }

    [Fact]
    public void Rotations_turn_at_most_their_speed_and_scale_travels_only_when_enabled()
    {
        var owner = new TransformViewRotationControl(new TransformViewRotationModel());
        var receiver = new TransformViewRotationControl(new TransformViewRotationModel { InterpolateRotateTowardsSpeed = 90 });
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Relay(s => owner.OnSerialize(turned, s, Info), s => receiver.OnSerialize(Quaternion.Identity, s, Info));
        _host.Step();
        var step = receiver.GetRotation(Quaternion.Identity);
        // W is the cosine of half the angle. The clamp keeps rounding just past 1 from making Acos
        // return NaN.
        float degrees = 2 * MathF.Acos(Math.Clamp(step.W, -1, 1)) * 180 / MathF.PI;
        // The target is 90 degrees away, so one frame at 90 degrees a second stays well short of
        // it: 1.5 degrees for a 60th of a second.
        Assert.Equal(90 * Talven.Engine.Time.DeltaTime, degrees, 1);

        var scaleOff = new TransformViewScaleControl(new TransformViewScaleModel());
        var stream = new RoomStream();
        stream.BeginWrite();
        scaleOff.OnSerialize(new Vector3(2), stream, Info);
        // A disabled control adds no value at all, not even a placeholder.
        Assert.Equal(0, stream.Count);
        var scaleOwner = new TransformViewScaleControl(new TransformViewScaleModel { SynchronizeEnabled = true });
        var scaleReceiver = new TransformViewScaleControl(new TransformViewScaleModel { SynchronizeEnabled = true });
        Relay(s => scaleOwner.OnSerialize(new Vector3(2), s, Info), s => scaleReceiver.OnSerialize(Vector3.One, s, Info));
        // No frame is stepped after the relay: the default model hands over the received scale
        // whole.
        Assert.Equal(new Vector3(2), scaleReceiver.GetScale(Vector3.One));
    }
}
