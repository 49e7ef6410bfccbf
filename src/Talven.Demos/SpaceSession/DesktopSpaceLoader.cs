using Talven.Multiplayer.Matchmaking;
using Talven.XRCore;
using System.Numerics;
using Talven.Engine;
using Talven.Xr.Rig.Placement;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// The desktop's space loader: the platform scene's loader, which also stands the desktop camera rig
/// (not the headset rig) where the player is placed.
/// </summary>
public sealed class DesktopSpaceLoader : ContentSystemLoader
{
    public Transform? Rig { get; set; }

    /// <summary>How far into the start view the player stands, turned back to face it; a joiner so stands where the host sees it.</summary>
    public float StepIntoView { get; set; }

    /// <summary>Metres between the spots where the session's desktop participants start, side by side along the start view.</summary>
    public const float SpawnSpacing = DesktopSpawnSpots.SpawnSpacing;

    /// <summary>Each spot faces the point this far along the start view, so every participant looks at the content.</summary>
    public const float SpawnLookDistance = DesktopSpawnSpots.SpawnLookDistance;

    /// <summary>The sideways offset of a participant's spot by actor number (<see cref="DesktopSpawnSpots.SpawnOffset"/>).</summary>
    public static float SpawnOffset(int actorNumber) => DesktopSpawnSpots.SpawnOffset(actorNumber);

    /// <summary>Whether a loader of this run has placed the player.</summary>
    public static bool Placed { get; private set; }

    protected override void Awake() => Placed = false;

    public override void PlacePlayer(Vector3 position, Vector3 direction, bool isFoot, bool hasEnvironment)
    {
        base.PlacePlayer(position, direction, isFoot, hasEnvironment);
        if (Rig is not { } rig || !rig) return;
        rig.Position = position;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        var forward = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : rig.Forward;
        rig.Rotation = Mathx.LookRotation(forward, Vector3.UnitY);
        // Each desktop participant starts on a spot of their own, so joiners do not stand inside one another; a spawn
        // point (not a foot position) already is one and is taken as it is.
        if (StepIntoView <= 0f && isFoot && FindFirstObjectByType<NetworkMatchMaker>()?.Client is { InRoom: true } client
            && SpawnOffset(client.LocalPlayer.ActorNumber) != 0f)
        {
            var (spot, look) = DesktopSpawnSpots.Spot(position, forward, client.LocalPlayer.ActorNumber);
            rig.Position = spot;
            rig.Rotation = Mathx.LookRotation(look, Vector3.UnitY);
        }
        if (StepIntoView > 0f)
        {
            rig.Position = position + forward * StepIntoView;
            rig.Rotation = Mathx.LookRotation(-forward, Vector3.UnitY);
            // The simulated headset carries the camera on its own rig.
            BaseXRDeviceManager.ExistingInstance?.SetPositionAndRotation(rig.Position, -forward);
            // The others snap to the new place instead of gliding there.
            if (FindFirstObjectByType<NetworkMatchMaker>()?.LocalPlayer is { } local && Camera.Main is { } head)
                local.SetOthersAtPositionAndRotation(head.Transform.Position, head.Transform.Rotation);
        }
        Placed = true;
        Log.Info("[Desktop] placed at " + position);
    }
}
