using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// While the application is paused the room connection is kept alive for no time at all, so a paused master
/// drops out and another participant takes over.
/// </summary>
public sealed class HostMigrationController : Component
{
    public const float KeepAliveDuringSleep = 0.0f;
    public const float KeepAliveDuringNormalOperation = 5.0f;

    private RoomClient? _client;

    public RoomClient Client
    {
        get => _client ?? RoomClient.Default;
        set => _client = value;
    }

    protected override void OnApplicationPause(bool paused) => ApplyPause(paused);

    public void ApplyPause(bool paused) =>
        Client.Settings.KeepAliveInBackground = paused ? KeepAliveDuringSleep : KeepAliveDuringNormalOperation;
}
