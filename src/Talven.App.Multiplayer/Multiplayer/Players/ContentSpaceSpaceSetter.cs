using System.Numerics;
using Talven.Content.Spaces;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>A matchmaker plug-in: head and hand poses of every networked player travel in content-space coordinates.</summary>
public sealed class ContentSpaceSpaceSetter : Talven.Engine.Component, IMatchMakerComponent
{
    public void Initialize(int viewIdIndex)
    {
    }

    public void OnNewPlayerJoined(int[] viewIds, RoomPlayer player, NetworkedPlayer netPlayer)
    {
        netPlayer.FromNetworkSpaceConverter = FromContentSpace;
        netPlayer.ToNetworkSpaceConverter = ToContentSpace;
    }

    // The space converts a uniform scale; a player's scale is uniform too.
    private static bool FromContentSpace(Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 toPosition, out Quaternion toRotation, out Vector3 toScale)
    {
        bool ok = ContentSpaceManager.AvatarFromContentSpaceSpace(position, rotation, scale.X, out toPosition, out toRotation, out float s);
        toScale = new Vector3(s);
        return ok;
    }

    private static bool ToContentSpace(Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 toPosition, out Quaternion toRotation, out Vector3 toScale)
    {
        bool ok = ContentSpaceManager.AvatarToContentSpaceSpace(position, rotation, scale.X, out toPosition, out toRotation, out float s);
        toScale = new Vector3(s);
        return ok;
    }
}
