using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.XRCore.Emulators;

namespace Talven.UI;

/// <summary>
/// Decides where new things appear before the user: an ideal pose from the camera, pushed back before walls and
/// set to eye height or onto a surface below. One instance in the scene supplies the layers and the yaw step.
/// </summary>
public partial class WorldspacePlacer : Component
{
    public const float SpawnDistance = 1.8f;
    private const float MinimumCameraDistance = 0.3f;
    private const float DistanceMultiplier = 1.3f;
    private const float Epsilon = 0.00001f;

    private static WorldspacePlacer? _instance;
    // The rig whose eye height things are placed at, which the scene's builder hands in.
    [SerializeField] internal CoreMovementController? _coreMovementController;

    static WorldspacePlacer() => StaticResets.Register("UI.WorldspacePlacer", () =>
    {
        _instance = null;
        RunningPlacements.Clear();
    });

    [SerializeField] internal LayerMask _objectPlacementRaycastLayerMask = new(1);
    [SerializeField] internal MultipleOfValueSnapper _rotationValueSnapper = new() { value = 45f };

    protected override void Awake()
    {
        _instance = this;
        ViewerPlacement.LayersGetter = () => _objectPlacementRaycastLayerMask.Value;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float length = flat.Length();
        return length < Epsilon ? Vector3.Zero : flat / length;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length < Epsilon ? Vector3.Zero : v / length;
    }

    public static Vector3 CalculateIdealPosition(Vector3 cameraForward, Vector3 cameraPosition, float spawnDistance) =>
        cameraPosition + Flat(cameraForward) * spawnDistance;

    public static Quaternion CalculateIdealRotation(Vector3 cameraForward, bool snapYaw)
    {
        var rotation = cameraForward.LengthSquared() < Epsilon * Epsilon ? Quaternion.Identity : Mathx.LookRotation(cameraForward, Vector3.UnitY);
        if (snapYaw && _instance is not null)
            rotation = _instance._rotationValueSnapper.GetHardSnappedRotation(rotation, MultipleOfValueSnapper.AxisSnap.Y);
        return rotation;
    }

    /// <summary>Just before the transform, at the user's eye height.</summary>
    public static Vector3 CalculateIdealPositionRelativeToTransform(Transform transform)
    {
        var forward = transform.Forward;
        var position = transform.Position - forward * 0.05f;
        float eye = _instance?._coreMovementController is { } movement ? movement.HeadTransform.Position.Y : 1.7f;
        return new Vector3(position.X, eye - forward.Y * 0.05f, position.Z);
    }
}
