using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>What a simulated device camera shows now: the scripted feed, else the current simulated room.</summary>
internal sealed class DeviceFeed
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
            _roomFeed = new RoomCameraFeed(room);
        }
        return _roomFeed;
    }
}
