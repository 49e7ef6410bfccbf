using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Files;

/// <summary>
/// Fits box colliders to renderers or meshes, adds colliders to every mesh of an imported model, and reads the
/// colliders of a model back into descriptions.
/// </summary>
public static class ProcedureColliderUtility
{
    public static (BoxCollider Collider, Bounds Bounds) AddBoxCollider(SceneObject target)
    {
        var bounds = GetBounds(target);
        var collider = target.AddComponent<BoxCollider>();
        collider.Center = bounds.Center;
        collider.Size = 2f * bounds.Extents;
        return (collider, bounds);
    }

    /// <summary>Bounds of the target's renderers in its own space; placement rings and nested content objects left out.</summary>
    public static Bounds GetBounds(SceneObject target)
    {
        var t = target.Transform;
        var parent = t.Parent;
        int sibling = t.GetSiblingIndex();
        var (position, rotation, scale) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        // Detached at the origin, world bounds are bounds in the target's own space.
        t.SetParent(null, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        try
        {
            Bounds? bounds = null;
            CollectBounds(t, isRoot: true, ref bounds);
            return bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
        }
        finally
        {
            t.SetParent(parent, false);
            if (parent is not null) t.SetSiblingIndex(sibling);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = scale;
        }
    }

    private static void CollectBounds(Transform t, bool isRoot, ref Bounds? bounds)
    {
        if (!isRoot && t.SceneObject.GetComponent<ContentBehaviour>() is not null) return;
        // An indicator hides its own renderers and everything below it.
        if (t.SceneObject.GetComponent<IHighlightPlacementIndicator>() is not null) return;
        foreach (var renderer in t.SceneObject.GetComponents<Renderer>())
        {
            if (bounds is { } b)
            {
                b.Encapsulate(renderer.Bounds);
                bounds = b;
            }
            else bounds = renderer.Bounds;
        }
        foreach (var child in t.Children) CollectBounds(child, false, ref bounds);
    }

    /// <summary>A box on every mesh below the root that has no collider yet; refused above the limit.</summary>
    public static (bool Success, int Count) AddAutoColliders(SceneObject root)
    {
        var found = new List<(Bounds MeshBounds, SceneObject Target)>();
        foreach (var o in root.Transform.EnumerateDepthFirst(includeInactive: true))
        {
            if (o.GetComponent<Collider>() is not null) continue;
            if (MeshBoundsOf(o) is { } meshBounds) found.Add((meshBounds, o));
        }
        if (found.Count > ProcedureContentObjectUtility.MaxAutoColliders)
        {
            Log.Error("[ProcedureColliderUtility] Too many colliders to add automatically: " + found.Count);
            return (false, found.Count);
        }
        foreach (var (meshBounds, target) in found)
        {
            var box = target.AddComponent<BoxCollider>();
            box.Center = meshBounds.Center;
            box.Size = 2f * meshBounds.Extents;
        }
        return (true, found.Count);
    }

    private static Bounds? MeshBoundsOf(SceneObject o)
    {
        if (o.GetComponent<SkinnedMesh>() is { VertexCount: > 0 } skinned && o.GetComponent<Renderer>() is not null) return skinned.LocalBounds;
        if (o.GetComponent<MeshRenderer>() is not null && o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) return mesh.Bounds;
        return null;
    }

    public static void RemoveAllColliders(SceneObject root)
    {
        foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true))
            Component.DestroyImmediate(collider);
    }

    /// <summary>
    /// Descriptions of the box, sphere and capsule colliders on the root and below it. With the correction the root's
    /// first child is written as the pivot, which is what the loaded model has there, and its other children by name.
    /// </summary>
    public static List<ColliderDescription> GetColliderDescriptions(SceneObject root, bool correctForModelRoot)
    {
        Log.Info("[ProcedureColliderUtility] Collect collider descriptions on " + root.Name);
        var result = new List<ColliderDescription>();
        Visit(root.Transform, "", 0, correctForModelRoot, result);
        return result;
    }

    // The loaded model's pivot is the root's first child; a model of several top parts keeps the others beside it, and
    // their colliders are found by their own names, not put on the pivot.
    private static string ChildPath(string path, int level, int index, string name, bool correct) =>
        !correct || level != 0 ? path + "/" + name : index == 0 ? path + ContentBehaviour.ModelRootName : path + name;

    private static void Visit(Transform t, string path, int level, bool correct, List<ColliderDescription> result)
    {
        foreach (var collider in t.SceneObject.GetComponents<Collider>())
        {
            switch (collider)
            {
                case BoxCollider box:
                    result.Add(new ColliderDescription { Target = path, Type = ColliderDescription.ColliderType.Box, Center = box.Center, Size = box.Size });
                    break;
                case SphereCollider sphere:
                    result.Add(new ColliderDescription { Target = path, Type = ColliderDescription.ColliderType.Sphere, Center = sphere.Center, Radius = sphere.Radius });
                    break;
                case CapsuleCollider capsule:
                    result.Add(new ColliderDescription
                    {
                        Target = path, Type = ColliderDescription.ColliderType.Capsule, Center = capsule.Center, Radius = capsule.Radius,
                        Direction = (ColliderDescription.CapsuleDirection)capsule.Direction, Height = capsule.Height,
                    });
                    break;
                default:
                    Log.Error("[ProcedureColliderUtility] Unknown collider type " + collider.GetType().Name);
                    break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            Visit(child, ChildPath(path, level, i, child.SceneObject.Name, correct), level + 1, correct, result);
        }
    }
}
