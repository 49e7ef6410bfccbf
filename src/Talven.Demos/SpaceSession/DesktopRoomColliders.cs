using System.Collections;
using Talven.Content.Loading;
using Talven.Content.Viewers.Model;
using Talven.Engine;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// Gives the space's room model floor and wall colliders once it shows, so the desktop rig walks on its floor and
/// stops at its walls as in an environment.
/// </summary>
public sealed class DesktopRoomColliders : Component
{
    /// <summary>The room's colliders are in (or the space has no room model).</summary>
    public bool Ready { get; private set; }

    /// <summary>Whether a room model was found and given its colliders.</summary>
    public bool HasRoom { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // However long the space takes to show on a busy machine, its room gets its walls.
        while (!SpaceScene.Shown) yield return null;
        if (FindFirstObjectByType<BundleModelInfo>(true) is { } room)
        {
            // The room is walked on and bumped into as an environment is: its meshes are teleport surfaces.
            var colliders = ModelMeshColliders.Add(room.Transform, makeTeleportable: true, isScan: false, null, null);
            while (colliders.MoveNext()) yield return colliders.Current;
            HasRoom = true;
            Log.Info("[Desktop] room: " + room.SceneObject.GetComponentsInChildren<MeshCollider>(true).Count + " floor and wall colliders");
        }
        Ready = true;
    }
}
