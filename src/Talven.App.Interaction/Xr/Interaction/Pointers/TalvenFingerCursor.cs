using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>
/// A ring on the index fingertip that follows the finger and, close to a surface being poked, turns
/// to face it and slides towards the finger pad; its material shows how near the surface is.
/// </summary>
public class TalvenFingerCursor : BaseCursor
{
    public const float MinVisibleRingDistance = 0.1f;
    private const string ProximityProperty = "_Proximity_Distance_";

    private readonly MaterialPropertyBlock _block = new();
    private readonly int _proximityId = Shader.PropertyToID(ProximityProperty);

    public bool CheckForGrabbables { get; set; }

    /// <summary>How far beyond the tip, along the finger, the ring sits (m).</summary>
    public float SkinSurfaceOffset { get; set; } = 0.01f;

    /// <summary>Closer than this to a surface the ring turns to it (m).</summary>
    public float AlignWithSurfaceDistance { get; set; } = 0.1f;

    public Renderer? IndexFingerRingRenderer { get; set; }

    public Vector3 GetFingerPosition() => IndexFingerRingRenderer is { IsDestroyed: false } r ? r.Transform.Position : Transform.Position;

    public Quaternion GetFingerRotation() => IndexFingerRingRenderer is { IsDestroyed: false } r ? r.Transform.Rotation : Transform.Rotation;

    public override void UpdateCursorTransform()
    {
        if (Pointer is not { IsDestroyed: false, IsNearPointer: true } pointer)
        {
            base.UpdateCursorTransform();
            return;
        }
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var tip = new Pose(Transform.Position, Transform.Rotation);
        var knuckle = Transform.Position;
        if (pointer.Controller is HandController hand)
        {
            if (hand.TryGetJoint(TrackedHandJoint.IndexTip, out var t)) tip = t;
            if (hand.TryGetJoint(TrackedHandJoint.IndexKnuckle, out var k)) knuckle = k.Position;
        }

        float distance = float.MaxValue;
        Vector3 normal = Vector3.Zero;
        bool hasNormal = false;
        bool visible;
        if (pointer.IsNearObject)
        {
            if (!pointer.TryGetDistanceToNearestSurface(out distance)) distance = float.MaxValue;
            visible = true;
            hasNormal = pointer.TryGetNormalToNearestSurface(out normal);
        }
        else
        {
            visible = CheckForGrabbables && IsNearGrabbableObject();
            distance = visible ? MinVisibleRingDistance : 1f;
        }

        if (IndexFingerRingRenderer is not { IsDestroyed: false } ring) return;
        var ringTransform = ring.Transform;
        var offset = tip.Position - knuckle;
        var finger = offset.Length() > 1e-5f ? Vector3.Normalize(offset) : Vector3.Zero;
        float tp = PositionLerpTime > 0f ? Math.Clamp(dt / PositionLerpTime, 0f, 1f) : 1f;
        ringTransform.Position = Vector3.Lerp(ringTransform.Position, tip.Position + finger * SkinSurfaceOffset, tp);

        if (hasNormal && distance < AlignWithSurfaceDistance)
        {
            float t = distance / AlignWithSurfaceDistance;
            ringTransform.Rotation = Quaternion.Slerp(Mathx.LookRotation(-normal, Vector3.UnitY), tip.Rotation, Math.Clamp(t, 0f, 1f));
            ringTransform.Position = tip.Position + Vector3.Transform(finger * SkinSurfaceOffset, PadTurn(ringTransform.Rotation, normal, finger, t));
        }
        else
        {
            float tr = RotationLerpTime > 0f ? Math.Clamp(dt / RotationLerpTime, 0f, 1f) : 1f;
            ringTransform.Rotation = Quaternion.Lerp(ringTransform.Rotation, tip.Rotation, tr);
        }
        UpdateVisuals(ring, distance, visible);
    }

    /// <summary>The turn of the ring's offset towards the finger pad: none head-on, 90° for a finger along the surface at the surface.</summary>
    public static Quaternion PadTurn(Quaternion ringRotation, Vector3 normal, Vector3 finger, float t)
    {
        float degrees = (1f - t) * 90f * (Vector3.Dot(normal, finger) + 1f);
        var right = Vector3.Transform(Vector3.UnitX, ringRotation);
        return Quaternion.CreateFromAxisAngle(right, degrees * MathF.PI / 180f);
    }

    protected virtual void UpdateVisuals(Renderer ring, float distance, bool visible)
    {
        ring.Enabled = visible;
        ring.GetPropertyBlock(_block);
        _block.SetFloat(_proximityId, visible ? distance : 1f);
        ring.SetPropertyBlock(_block);
    }

    /// <summary>Whether this hand's sphere pointer is near a grabbable object.</summary>
    protected virtual bool IsNearGrabbableObject()
    {
        if (ToolkitInputSystem.Instance is null || Pointer?.Controller is not { } controller) return false;
        var all = Platform.InputToolkit.Pointer.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is SpherePointer sphere && ReferenceEquals(sphere.Controller, controller)) return sphere.IsNearObject;
        return false;
    }
}
