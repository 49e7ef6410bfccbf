using System.Numerics;
using Talven.Common.Multiplayer;

namespace Talven.Xr.Rig.Placement;

/// <summary>
/// The platform scene's space loader: after the shared placement it moves the rig, makes the stand-in
/// floor and snaps the replica through <see cref="SpaceArrivalPlacement"/>, and takes that floor away
/// again once the room is left.
/// </summary>
public class ContentSystemLoader : ContentSystemLoaderBase
{
    /// <summary>The rig's arrival part, which the scene's builder hands in with the rig it builds beside the loader.</summary>
    public SpaceArrivalPlacement? Placement { get; set; }

    private SpaceArrivalPlacement? Arrival => Placement is { } p && p ? p : null;

    public override void PlacePlayer(Vector3 position, Vector3 direction, bool isFoot, bool hasEnvironment)
    {
        base.PlacePlayer(position, direction, isFoot, hasEnvironment);
        Arrival?.PlacePlayer(position, direction, isFoot, hasEnvironment, LocalActorNumber);
    }

    public override void CleanupAfterLeftRoom()
    {
        base.CleanupAfterLeftRoom();
        Arrival?.CleanupAfterLeftRoom();
    }
}
