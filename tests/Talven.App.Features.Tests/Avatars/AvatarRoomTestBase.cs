using Talven.Engine.Testing;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Avatars;

/// <summary>An engine host with the room relay behind an in-process network of its own.</summary>
public abstract class AvatarRoomTestBase : IDisposable
{
    protected readonly EngineTestHost Host = new();
    protected readonly LogCapture Logs = new(reset: false);
    protected readonly InProcessRooms Rooms;

    protected AvatarRoomTestBase() => Rooms = new InProcessRooms(Host);

    public void Dispose()
    {
        Rooms.Dispose();
        Host.Dispose();
    }

    protected void Settle() => Host.RunUntil(() => Rooms.Network.InFlight == 0, 600, "the room settling");
}
