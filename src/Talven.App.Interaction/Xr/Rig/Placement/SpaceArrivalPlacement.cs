using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.XRCore;

namespace Talven.Xr.Rig.Placement;

/// <summary>
/// The platform scene's part of placing the user in a loaded space: the rig to the start pose, a stand-in
/// floor for a space without an environment, and the user's replica snapped there on the other clients.
/// The platform scene's content-system loader calls <see cref="PlacePlayer"/> after its own placement and
/// <see cref="CleanupAfterLeftRoom"/> after its clean-up.
/// </summary>
public class SpaceArrivalPlacement : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private SceneObject? _teleportPlane;

    /// <summary>The floor made for spaces without an environment.</summary>
    public SceneObject? TeleportPlaneTemplate { get; set; }

    /// <summary>Where the replica is announced; the scene's matchmaker when unset.</summary>
    public IMatchMaker? MatchMaker { get; set; }

    public SceneObject? TeleportPlane => _teleportPlane ? _teleportPlane : null;

    protected override void Awake() => FindHolders().Forget("[Placement]", "Looking up the platform and the alignment");

    private async Task FindHolders()
    {
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        var alignment = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        if (IsDestroyed) return;
        _platformState = platform;
        _anchorAlignmentState = alignment;
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    /// <param name="actorNumber">The local participant's actor number: on a flat screen each one starts on a spot of its own.</param>
    public void PlacePlayer(Vector3 position, Vector3 direction, bool isFootPosition, bool hasEnvironment, int actorNumber = 1)
    {
        var rig = BaseXRDeviceManager.ExistingInstance;
        // Without spawn points every participant is handed the same start pose: on a flat screen they start side by side
        // instead of inside one another. A spawn point is the participant's own already and is taken as it is.
        if (OnFlatScreen && isFootPosition && DesktopSpawnSpots.SpawnOffset(actorNumber) != 0f)
        {
            var heading = isFootPosition ? rig?.EstimateBodyForward() ?? direction : direction;
            (position, direction) = DesktopSpawnSpots.Spot(position, heading, actorNumber);
            isFootPosition = false;
        }
        if (isFootPosition) rig?.SetFootPosition(position);
        else rig?.SetPositionAndRotation(position, direction);
        if (_platformState is { } platform && !platform.IsIOS.Value && !hasEnvironment && TeleportPlane is null && TeleportPlaneTemplate is not null)
        {
            Log.Info("[SpaceArrivalPlacement] Making 'fake' teleport plane, since we have no real environment");
            bool locked = _anchorAlignmentState?.LockCoordinateSystem.Value == true;
            _teleportPlane = Instantiate(TeleportPlaneTemplate, locked ? Vector3.Zero : position, Quaternion.Identity);
        }
        var matchMaker = MatchMaker ?? Services?.Get<IMatchMaker>();
        if (matchMaker?.LocalPlayer is { } local)
            local.SetOthersAtPositionAndRotation(position, Mathx.LookRotation(direction, Vector3.UnitY));
    }

    private bool OnFlatScreen => _platformState is { } platform && (platform.IsPC.Value || platform.IsMac.Value)
        && !platform.IsVR.Value && platform.PlatformSubState.Value != PlatformState.SubState.AR;

    public void CleanupAfterLeftRoom()
    {
        if (_teleportPlane) Destroy(_teleportPlane);
        _teleportPlane = null;
    }
}
