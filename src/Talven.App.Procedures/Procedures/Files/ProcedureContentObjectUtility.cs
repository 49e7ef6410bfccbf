using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>
/// Prepares a model object for a content configuration: model root, target references, colliders and the editor's
/// placeholder references; finds or creates the part at a target path and converts between collider shapes.
/// </summary>
public static class ProcedureContentObjectUtility
{
    public const string IgnoreCollisionsLayerName = ProjectLayers.ProcedureIgnoreCollisions;
    public const string TeleportLayerName = ProjectLayers.TeleportSurface;
    public const int MaxAutoColliders = 100;

    // Box corners; main thread only, like every caller.
    private static readonly Vector3[] Corners = new Vector3[8];

    public static void SetupContentConfigurationObject(SceneObject contentObject, ContentConfiguration contentConfiguration)
    {
        if (contentConfiguration.EquipmentCategories is { Count: > 0 })
            Log.Info(string.Format("Equipment on {0} + {1}", contentObject.Name, contentObject.InstanceId));
        ContentBehaviour.SetupModelRoot(contentObject.Transform, contentConfiguration);
    }

    /// <summary>Replaces the placeholders with one for the object and every object below it; the paths go into the set.</summary>
    public static void AddTempTargetReferences(SceneObject contentObject, ContentConfiguration contentConfiguration, HashSet<string> modelTransformSet)
    {
        contentConfiguration.TempTargetReferences.Clear();
        modelTransformSet.Clear();
        Walk(contentObject.Transform, "", (transform, path) =>
        {
            contentConfiguration.TempTargetReferences.Add(MakePlaceholder(transform, path));
            modelTransformSet.Add(path);
        });
    }

    /// <summary>Placeholders for objects that are neither in the model set nor real targets (parts created since).</summary>
    public static void AddInbetweenTempTargetReferences(SceneObject contentObject, ContentConfiguration contentConfiguration, HashSet<string> modelTransformSet)
    {
        var used = new HashSet<string>(modelTransformSet);
        foreach (var reference in contentConfiguration.TargetReferences)
            if (NormalizeTargetValue(reference?.Target) is { } target) used.Add(target);
        Walk(contentObject.Transform, "", (transform, path) =>
        {
            if (!used.Contains(path)) contentConfiguration.TempTargetReferences.Add(MakePlaceholder(transform, path));
        });
    }

    private static void Walk(Transform transform, string path, Action<Transform, string> handle)
    {
        handle(transform, path);
        foreach (var child in transform.Children.ToList())
            Walk(child, path.Length == 0 ? child.SceneObject.Name : path + "/" + child.SceneObject.Name, handle);
    }

    private static TargetReference MakePlaceholder(Transform transform, string path) => new()
    {
        Target = path,
        Position = transform.LocalPosition,
        Rotation = Mathx.ToEuler(transform.LocalRotation),
        Scale = transform.LocalScale,
        Layer = TargetReference.LayerType.Default,
        IsTempPlaceHolder = true,
    };

    public static void AddTargetReferences(SceneObject contentObject, ContentConfiguration configuration)
    {
        if (configuration.TargetReferences is not { Count: > 0 } references) return;
        foreach (var reference in references)
            if (reference is not null) ApplyTargetReference(contentObject, reference);
    }

    /// <summary>Puts the part of one target reference in place (created when missing) and returns it.</summary>
    public static SceneObject ApplyTargetReference(SceneObject contentObject, TargetReference reference)
    {
        var part = FindPart(contentObject, reference.Target);
        part.AddComponent<TargetReferenceComponent>();
        // An unset value resets the part.
        part.Transform.LocalPosition = reference.Position ?? Vector3.Zero;
        part.Transform.LocalRotation = Mathx.FromEuler(reference.Rotation ?? Vector3.Zero);
        part.Transform.LocalScale = reference.Scale ?? Vector3.One;
        switch (reference.Layer)
        {
            case TargetReference.LayerType.Teleport:
                part.Layer = ProjectLayers.Get(TeleportLayerName);
                break;
            case TargetReference.LayerType.IgnoreCollisions:
                int ignore = ProjectLayers.Get(IgnoreCollisionsLayerName);
                foreach (var o in part.Transform.EnumerateDepthFirst(includeInactive: true)) o.Layer = ignore;
                break;
        }
        return part;
    }

    /// <summary>The editor's colliders: a box without size is fitted to the part's renderers, an unknown kind ends the run.</summary>
    public static void AddColliders(SceneObject contentObject, ContentConfiguration configuration)
    {
        if (configuration.ColliderDescriptions is not { Count: > 0 } descriptions) return;
        foreach (var description in descriptions)
            if (description is not null) AddCollider(contentObject, description, fitMissingBox: true);
    }

    /// <summary>
    /// Adds the collider of one description to its part. With <paramref name="fitMissingBox"/> (the editor) a box without
    /// size first gets the part's renderer bounds written into the description and an unknown kind raises; without it
    /// (a playing instance) the record's defaults hold and an unknown kind is a box. A negative size or an unknown axis
    /// leaves that collider out; null is returned then.
    /// </summary>
    public static Collider? AddCollider(SceneObject contentObject, ColliderDescription description, bool fitMissingBox)
    {
        var part = FindPart(contentObject, description.Target);
        Collider collider;
        switch (description.Type)
        {
            case ColliderDescription.ColliderType.Sphere:
                collider = part.AddComponent<SphereCollider>();
                break;
            case ColliderDescription.ColliderType.Capsule:
                collider = part.AddComponent<CapsuleCollider>();
                break;
            case ColliderDescription.ColliderType.Box:
                collider = part.AddComponent<BoxCollider>();
                break;
            default:
                if (fitMissingBox)
                    throw new NotImplementedException(string.Format("ProcedureContentObjectUtility.AddColliders: Collider type '{0}' is not supported", description.Type));
                collider = part.AddComponent<BoxCollider>();
                break;
        }
        if (collider is BoxCollider && description.Size is null && fitMissingBox)
        {
            var bounds = GetDefaultBoxBounds(part, null);
            description.Center = bounds.Center;
            description.Size = bounds.Size;
        }
        try
        {
            Configure(collider, description);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A negative size or an unknown axis in the file: that collider is left out, the rest is set up.
            Component.DestroyImmediate(collider);
            Log.Error("[ProcedureContentObjectUtility] Collider on \"" + description.Target + "\" left out: " + e.Message);
            return null;
        }
        if (part.Layer == ProjectLayers.Get(IgnoreCollisionsLayerName)) collider.IsTrigger = true;
        return collider;
    }

    private static void Configure(Collider collider, ColliderDescription description)
    {
        switch (collider)
        {
            case SphereCollider sphere:
                sphere.Center = description.Center;
                sphere.Radius = description.Radius ?? 0.5f;
                break;
            case CapsuleCollider capsule:
                capsule.Center = description.Center;
                capsule.Height = description.Height ?? 2f;
                capsule.Radius = description.Radius ?? 0.5f;
                capsule.Direction = (int)(description.Direction ?? ColliderDescription.CapsuleDirection.Y);
                break;
            case BoxCollider box:
                box.Center = description.Center;
                box.Size = description.Size ?? Vector3.One;
                break;
        }
    }

    // A path with a leading "/" is the older form, which leaves the pivot out.
    private static SceneObject FindPart(SceneObject contentObject, string? target) =>
        string.IsNullOrEmpty(target) ? contentObject : SetupTargetObject(contentObject, target, !target.StartsWith('/'));

    /// <summary>
    /// The object at the path below the parent, created level by level where missing. Without
    /// <paramref name="hasNormPath"/> a leading "/" is dropped and a "ModelRoot" child met before a match is searched inside.
    /// </summary>
    public static SceneObject SetupTargetObject(SceneObject parent, string? targetPath, bool hasNormPath)
    {
        while (true)
        {
            if (string.IsNullOrEmpty(targetPath)) return parent;
            var parts = targetPath.Split('/');
            int first = !hasNormPath && parts[0].Length == 0 ? 1 : 0;
            if (first == parts.Length) return parent;
            string name = parts[first];
            string remaining = string.Join("/", parts, first + 1, parts.Length - first - 1);
            bool more = parts.Length - first > 1;

            SceneObject? next = null;
            bool enterRoot = false;
            foreach (var child in parent.Transform.Children)
            {
                if (child.SceneObject.Name == name)
                {
                    next = child.SceneObject;
                    break;
                }
                if (!hasNormPath && child.SceneObject.Name == ContentBehaviour.ModelRootName)
                {
                    next = child.SceneObject;
                    enterRoot = true;
                    break;
                }
            }

            if (enterRoot)
            {
                // The whole path is looked up again inside the pivot.
                parent = next!;
                continue;
            }
            if (next is null)
            {
                next = new SceneObject(name);
                next.Transform.SetParent(parent.Transform, false);
                int ignore = ProjectLayers.Get(IgnoreCollisionsLayerName);
                if (parent.Layer == ignore) next.Layer = ignore;
            }
            if (!more) return next;
            parent = next;
            targetPath = remaining;
        }
    }

    /// <summary>Bounds in the target's local space around the renderers of the source (the target when none).</summary>
    public static Bounds GetDefaultBoxBounds(SceneObject targetObject, SceneObject? sourceObject)
    {
        var source = sourceObject ?? targetObject;
        Bounds? world = null;
        foreach (var renderer in source.GetComponentsInChildren<Renderer>(includeInactive: false))
        {
            if (!renderer.IsActiveAndEnabled) continue;
            if (world is { } b)
            {
                b.Encapsulate(renderer.Bounds);
                world = b;
            }
            else world = renderer.Bounds;
        }
        return TransformBoundsToLocalSpace(world ?? new Bounds(targetObject.Transform.Position, Vector3.Zero), targetObject.Transform);
    }

    /// <summary>The axis-aligned box in the transform's space around the eight corners of world bounds.</summary>
    public static Bounds TransformBoundsToLocalSpace(Bounds bounds, Transform transform)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        int k = 0;
        for (int x = -1; x <= 1; x += 2)
        for (int y = -1; y <= 1; y += 2)
        for (int z = -1; z <= 1; z += 2)
            Corners[k++] = c + new Vector3(x * e.X, y * e.Y, z * e.Z);
        var local = new Bounds(transform.InverseTransformPoint(c), Vector3.Zero);
        foreach (var corner in Corners) local.Encapsulate(transform.InverseTransformPoint(corner));
        return local;
    }

    public static float GetSphereRadiusFromBoxSize(Vector3 boxSize) => (boxSize.X + boxSize.Y + boxSize.Z) / 6f;

    public static void GetBoxPropertiesFromCapsule(ColliderDescription.CapsuleDirection direction, float radius, float height, out Vector3 boxSize)
    {
        float d = 2f * radius;
        float l = MathF.Max(d, height);
        boxSize = direction switch
        {
            ColliderDescription.CapsuleDirection.X => new Vector3(l, d, d),
            ColliderDescription.CapsuleDirection.Y => new Vector3(d, l, d),
            _ => new Vector3(d, d, l),
        };
    }

    public static void GetCapsulePropertiesFromBoxSize(Vector3 boxSize, out ColliderDescription.CapsuleDirection direction, out float radius, out float height)
    {
        float x = boxSize.X, y = boxSize.Y, z = boxSize.Z;
        if (x >= y && x >= z)
        {
            direction = ColliderDescription.CapsuleDirection.X;
            height = x;
            radius = MathF.Max(y, z) / 2f;
        }
        else if (y >= x && y >= z)
        {
            direction = ColliderDescription.CapsuleDirection.Y;
            height = y;
            radius = MathF.Max(x, z) / 2f;
        }
        else
        {
            direction = ColliderDescription.CapsuleDirection.Z;
            height = z;
            radius = MathF.Max(x, y) / 2f;
        }
        height = MathF.Max(height, 2f * radius);
    }

    /// <summary>Older paths ("/" + rest) get the pivot in front; every other value stays.</summary>
    public static string? NormalizeTargetValue(string? val) =>
        val is not null && val.StartsWith('/') ? ContentBehaviour.ModelRootName + val : val;

    /// <summary>
    /// A mesh on the object itself moves below a new object of the same name and place, so camera controls that
    /// move the object do not move the mesh's own frame; the new object is returned.
    /// </summary>
    public static SceneObject FixObjectForCameraControls(SceneObject contentObject)
    {
        if (contentObject.GetComponent<MeshFilter>() is null && contentObject.GetComponent<MeshRenderer>() is null && contentObject.GetComponent<SkinnedMesh>() is null)
            return contentObject;
        var t = contentObject.Transform;
        var wrapper = new SceneObject(contentObject.Name);
        wrapper.Transform.SetParent(t.Parent, false);
        wrapper.Transform.LocalPosition = t.LocalPosition;
        wrapper.Transform.LocalRotation = t.LocalRotation;
        wrapper.Transform.LocalScale = t.LocalScale;
        wrapper.Transform.SetSiblingIndex(t.GetSiblingIndex());
        contentObject.Name = "Model";
        t.SetParent(wrapper.Transform, true);
        return wrapper;
    }
}
