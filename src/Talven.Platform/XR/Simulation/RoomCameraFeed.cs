using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>The simulated room's posters, drawn in software at the lens's size.</summary>
public sealed class RoomCameraFeed(SimulatedRoom room) : CameraFeed
{
    public override bool Render(Pose lensPose, PinholeLens lens, FrameBuffer target)
    {
        target.Ensure(lens.Width, lens.Height);
        RoomFrameRenderer.Render(room.Posters, lensPose, lens, target.Pixels, target.EnsureDepth());
        return true;
    }
}
