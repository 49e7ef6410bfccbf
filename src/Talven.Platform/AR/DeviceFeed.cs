using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>What a simulated device camera shows now: the scripted feed, else the current simulated room.</summary>
internal sealed class DeviceFeed : IDisposable
{
    private CameraFeed? _roomFeed;
    private SimulatedRoom? _roomOfFeed;

    public CameraFeed? Current()
    {
        if (ArDeviceScript.Feed is { } scripted) return scripted;
        var room = SimulatedRoom.Current;
        if (room is null) return null;
        if (!ReferenceEquals(room, _roomOfFeed))
        {
            _roomOfFeed = room;
            _roomFeed?.Dispose();
            // The window draws the room on the GPU; headless, the null back end draws no 3D, so software does.
            _roomFeed = EngineLoop.IsHeadless ? new RoomCameraFeed(room) : new RenderedRoomCameraFeed();
        }
        return _roomFeed;
    }

    public void Dispose()
    {
        _roomFeed?.Dispose();
        _roomFeed = null;
        _roomOfFeed = null;
    }
}
