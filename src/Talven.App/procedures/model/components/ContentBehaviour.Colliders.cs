/*
 * Builds the colliders listed in a content configuration and takes them away again. AddColliders
 * resolves each description's target, adds a component of the described shape to it, and lets
 * Configure copy the measurements over, with defaults for those left out. RemoveColliders works by
 * searching the scene object rather than from a list kept while adding.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;

namespace Talven.Common.Procedures;

public partial class ContentBehaviour
{
    partial void AddColliders()
    {
        if (_contentConfiguration is null) return;
        int ignore = ProjectLayers.Get(ProjectLayers.ProcedureIgnoreCollisions);
        foreach (var description in _contentConfiguration.ColliderDescriptions)
        {
            if (description is null) continue;
            var target = FindTarget(description.Target).SceneObject;
            // A type other than sphere or capsule gets a box.
            Collider collider = description.Type switch
            {
                ColliderDescription.ColliderType.Sphere => target.AddComponent<SphereCollider>(),
                ColliderDescription.ColliderType.Capsule => target.AddComponent<CapsuleCollider>(),
                _ => target.AddComponent<BoxCollider>(),
            };
            try
            {
                Configure(collider, description);
            }
            catch (ArgumentOutOfRangeException e)
            {
                // A negative size or an unknown axis in the file: that collider is left out, the rest is set up.
                DestroyImmediate(collider);
                Log.Error("[ContentBehaviour] Collider on \"" + description.Target + "\" left out: " + e.Message);
                continue;
            }
            // Reached only once Configure has succeeded; on the ignore layer the collider becomes
            // a trigger.
            if (target.Layer == ignore) collider.IsTrigger = true;
        }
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
                // The enum's number is passed on as the axis, so the numbering of CapsuleDirection
                // must match the collider's.
                capsule.Direction = (int)(description.Direction ?? ColliderDescription.CapsuleDirection.Y);
                break;
            case BoxCollider box:
                box.Center = description.Center;
                box.Size = description.Size ?? Vector3.One;
                break;
        }
    }

    partial void RemoveColliders()
    {
        // Inactive children are included, and colliders that AddColliders did not make are
        // destroyed as well.
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            DestroyImmediate(collider);
    }
}
