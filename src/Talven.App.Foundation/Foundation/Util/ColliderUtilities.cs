/*
 * The box methods add a new collider on each call and size it once, so later changes to the
 * content are not followed. GetColliderCenter reads a centre back in the collider's local space,
 * whatever its shape, and falls back to zero.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.Util;

/// <summary>Box colliders fitted to renderer bounds or UI rectangles.</summary>
public static class ColliderUtilities
{
    public static void AddBoxColliderAroundBounds(SceneObject contentObject, SceneObject colliderObject)
    {
        // The rotation is cleared before measuring and is not restored afterwards.
        contentObject.Transform.LocalRotation = Quaternion.Identity;
        var bounds = colliderObject.GetMaxBounds(false);
        AddBoxColliderAroundBounds(colliderObject, bounds);
    }

    /// <summary>The centre is the world offset used as the local centre: the object is expected unrotated and unscaled.</summary>
    public static BoxCollider AddBoxColliderAroundBounds(SceneObject colliderObject, Bounds bounds)
    {
        var collider = colliderObject.AddComponent<BoxCollider>();
        collider.Center = bounds.Center - colliderObject.Transform.Position;
        // Extents are half sizes: (0.5, 1, 0.5) gives a box of (1, 2, 1).
        collider.Size = 2f * bounds.Extents;
        return collider;
    }

    public static void AddColliderToCanvas(RectTransform rectTransform, float colliderDepth)
    {
        var rect = rectTransform.Rect;
        var collider = rectTransform.SceneObject.AddComponent<BoxCollider>();
        collider.Size = new Vector3(rect.Width, rect.Height, colliderDepth);
        // The local origin is the rectangle's pivot, so the box covers the rectangle when the
        // pivot is in its middle.
        collider.Center = Vector3.Zero;
    }

    public static Vector3 GetColliderCenter(Collider? collider) => collider switch
    {
        BoxCollider box when box != null => box.Center,
        SphereCollider sphere when sphere != null => sphere.Center,
        CapsuleCollider capsule when capsule != null => capsule.Center,
        MeshCollider { Mesh: { } mesh } meshCollider when meshCollider != null => MeshCenter(mesh),
        _ => Vector3.Zero,
    };

    private static Vector3 MeshCenter(ColliderMesh mesh)
    {
        // With no vertices the infinite starting limits would survive and their sum would be NaN.
        if (mesh.Vertices.Count == 0) return Vector3.Zero;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // This is the middle of the bounding box, not the vertex average: x values 0, 0, 0 and 10
        // give 5, not 2.5.
        return (min + max) * 0.5f;
    }
}
