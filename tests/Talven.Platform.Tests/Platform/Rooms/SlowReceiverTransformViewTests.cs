using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>
/// A receiver drawing two frames a second, slower than the engine's cap on a frame's time, and a sender whose frames
/// arrive one per receiver frame: the shown pose keeps moving with the sender, at most one frame behind.
/// </summary>
public sealed class SlowReceiverTransformViewTests : IDisposable
{
    private const float Interval = 0.5f;
    private const int Frames = 40;
    private readonly EngineTestHost _host = new(new EngineOptions { Headless = true, FixedFrameDelta = Interval });
    private static readonly RemoteCallInfo Info = new(new RoomPlayer(1, "", "", false), 0, null);

    public void Dispose() => _host.Dispose();

    private static void Relay(Action<RoomStream> write, Action<RoomStream> read)
    {
        var stream = new RoomStream();
        stream.BeginWrite();
        write(stream);
        stream.BeginRead(stream.Values.ToArray());
        read(stream);
    }

    private static RemoteCallInfo Stamped(int frame) => Info with { ServerTime = 1_800_000_000.0 + frame * Interval };

    [Theory]
    [InlineData(TransformViewPositionModel.InterpolateOptions.EstimatedSpeed)]
    [InlineData(TransformViewPositionModel.InterpolateOptions.FixedSpeed)]
    public void A_walk_is_drawn_moving_at_most_one_frame_behind(TransformViewPositionModel.InterpolateOptions option)
    {
        Assert.True(Interval > Time.MaximumDeltaTime);
        var owner = new TransformViewPositionControl(new TransformViewPositionModel());
        var receiver = new TransformViewPositionControl(new TransformViewPositionModel { InterpolateOption = option });
        var shown = Vector3.Zero;
        for (int frame = 1; frame <= Frames; frame++)
        {
            var sent = new Vector3(frame * Interval, 0, 0); // one metre a second
            int f = frame;
            Relay(s => owner.OnSerialize(sent, s, Info), s => receiver.OnSerialize(shown, s, Stamped(f)));
            _host.Step();
            var next = receiver.UpdatePosition(shown);
            Assert.True(next.X - shown.X <= Interval + 1e-3f, $"frame {frame}: jumped from {shown.X} to {next.X}");
            Assert.True(sent.X - next.X <= Interval + 1e-3f, $"frame {frame}: drawn at {next.X} with the sender at {sent.X}");
            shown = next;
        }
    }

    [Fact]
    public void A_turn_is_followed_at_most_one_frame_behind()
    {
        var owner = new TransformViewRotationControl(new TransformViewRotationModel());
        var receiver = new TransformViewRotationControl(new TransformViewRotationModel());
        const float degreesPerFrame = 75f; // 150 a second, below the 180 the receiver may turn
        var shown = Quaternion.Identity;
        for (int frame = 1; frame <= Frames; frame++)
        {
            var sent = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * degreesPerFrame * MathF.PI / 180f);
            Relay(s => owner.OnSerialize(sent, s, Info), s => receiver.OnSerialize(shown, s, Info));
            _host.Step();
            shown = receiver.GetRotation(shown);
            float behind = 2f * MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(shown, sent)), 1f)) * 180f / MathF.PI;
            Assert.True(behind <= degreesPerFrame, $"frame {frame}: {behind:0.#} degrees behind");
        }
    }
}
