/*
 * Keeps a collider description, its inspector rows and a temporary collider in the scene in step.
 * Selecting a description builds the collider under the described part and hands a TrackerInfo to
 * the sync, carrying two callbacks: UpdateTracker takes gizmo drags to the rows, and
 * UpdateComponent takes row edits to the colliders. Edits of kind or capsule axis go through
 * UpgradeSetAction instead, which swaps in a newly built description. The handler keeps no state
 * of its own between calls: the temporary objects are found again by their fixed names.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Gizmos;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Collider descriptions of content: a temporary collider on the described part while one is selected, gizmo drags
/// written back into the description, and a change of kind or capsule axis turned into a replacement of the whole entry.
/// </summary>
public class ColliderDescriptionSyncHandler : TypeSyncHandler<ColliderDescription>
{
    /// <summary>
    /// SetupColliderObject finds and removes earlier temporary colliders by this exact name, so
    /// creation and lookup must keep sharing it.
    /// </summary>
    public const string ColliderObjectName = "NEVERNAME_Colliders_temp";
    /// <summary>
    /// Names the centre object, which is looked up among the target's children and reused rather
    /// than rebuilt.
    /// </summary>
    public const string ColliderCenterTransformName = "NEVERNAME_ColliderCenter_temp";

    public ColliderDescriptionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>A kind change, or an axis change of a capsule, replaces the whole description as one undo step.</summary>
    public override ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue, List<string> childNames)
    {
        // A single child name means a field directly on the description was edited; longer paths,
        // such as one into a vector's component, get no replacement.
        if (childNames.Count != 1 || handledObject is not ColliderDescription old) return null;
        ColliderDescription? replacement = childNames[0] switch
        {
            "Type" when newValue is ColliderDescription.ColliderType kind => BuildNewColliderDescription(old, kind),
            "Direction" when old.Type == ColliderDescription.ColliderType.Capsule && newValue is ColliderDescription.CapsuleDirection axis => CloneCapsuleDescription(old, axis),
            _ => null,
        };
        if (replacement is null || setAction.Stack is not { } stack) return null;
        // The open content configuration window is preferred as the record's window; the window of
        // the original edit is the fallback.
        var window = ProcedureContentConfigurationWindow.Find(setAction.Window?.Manager) ?? (JsonWindow?)setAction.Window;
        return new SetActionRecord(stack, new List<string>(handledAddress), replacement, typeof(ColliderDescription), window);
    }

    /// <summary>
    /// Builds a new description of the given kind with a shape derived from the old one, leaving
    /// the old object untouched. Only the fields the new kind uses are filled, so a box gets Size
    /// but no Radius, Height or Direction.
    /// </summary>
    public static ColliderDescription BuildNewColliderDescription(ColliderDescription old, ColliderDescription.ColliderType kind)
    {
        var result = new ColliderDescription { Type = kind, Target = old.Target };
        // Kinds other than box, sphere and capsule carry over just the target, without a centre or
        // measurements.
        if (kind is not (ColliderDescription.ColliderType.Box or ColliderDescription.ColliderType.Sphere or ColliderDescription.ColliderType.Capsule)) return result;
        result.Center = old.Center;
        switch (kind)
        {
            case ColliderDescription.ColliderType.Box when old.Type == ColliderDescription.ColliderType.Capsule:
                // Measurements the old capsule lacks are taken as axis Y, radius 0.5 and height 2
                // before the conversion.
                ProcedureContentObjectUtility.GetBoxPropertiesFromCapsule(old.Direction ?? ColliderDescription.CapsuleDirection.Y, old.Radius ?? 0.5f, old.Height ?? 2f, out var size);
                result.Size = size;
                break;
            case ColliderDescription.ColliderType.Box when old.Type == ColliderDescription.ColliderType.Sphere:
                // The cube encloses the sphere: a radius of 0.25 gives a size of 0.5 on each side.
                result.Size = new Vector3(2f * (old.Radius ?? 1f));
                break;
            case ColliderDescription.ColliderType.Box:
                result.Size = old.Size ?? Vector3.One;
                break;
            case ColliderDescription.ColliderType.Sphere when old.Type == ColliderDescription.ColliderType.Capsule:
                // The larger of radius and half the height makes the sphere reach the capsule's
                // ends. Radius 0.3 and height 1.6 give 0.8; with no height, 0.5 stands in for the
                // half height, so radius 0.3 gives 0.5.
                result.Radius = MathF.Max(old.Radius ?? 0.5f, old.Height is { } h ? h / 2f : 0.5f);
                break;
            case ColliderDescription.ColliderType.Sphere:
                result.Radius = ProcedureContentObjectUtility.GetSphereRadiusFromBoxSize(old.Size ?? Vector3.One);
                break;
            default:
                // The box size, or a unit cube when there is none, supplies the axis and the
                // measurements. For an old sphere only the axis is kept from this call.
                ProcedureContentObjectUtility.GetCapsulePropertiesFromBoxSize(old.Size ?? Vector3.One, out var direction, out float radius, out float height);
                result.Direction = direction;
                if (old.Type == ColliderDescription.ColliderType.Sphere)
                {
                    // A height of twice the radius keeps the sphere's extent: radius 0.5 becomes a
                    // capsule of radius 0.5 and height 1.
                    float r = old.Radius ?? 1f;
                    (result.Radius, result.Height) = (r, 2f * r);
                }
                else (result.Radius, result.Height) = (radius, height);
                break;
        }
        return result;
    }

    /// <summary>
    /// Copies the capsule's fields into a new object with the other axis. Radius and Height stay
    /// null if they were null, so no defaults are written into the description here.
    /// </summary>
    public static ColliderDescription CloneCapsuleDescription(ColliderDescription old, ColliderDescription.CapsuleDirection axis) => new()
    {
        Type = ColliderDescription.ColliderType.Capsule,
        Target = old.Target,
        Center = old.Center,
        Radius = old.Radius,
        Height = old.Height,
        Direction = axis,
    };

    /// <summary>
    /// Also marks the matching node in the hierarchy window as a secondary selection. A missing
    /// node is only logged, and the manipulation is set up either way.
    /// </summary>
    protected override void OnSelect(TypeInstanceTracker handlerTracker, ColliderDescription? value, List<TypeInstanceTracker> childTrackers)
    {
        Log.Info("[EditView] Colliderdescriptionsynchandler onselect");
        var manager = handlerTracker.Window?.Manager;
        if (HierarchyColliderTarget.FindColliderInHierarchyWindow(manager, value) is { } node) manager!.AddSecondarySelection(node);
        else Log.Info("[EditView] Could not find a hierarchyCollider for " + value?.Target);
        OnRefreshSelect(handlerTracker, value, childTrackers);
    }

    /// <summary>
    /// Rebuilds the temporary collider and passes a new manipulation context to the sync. It needs
    /// an open content configuration window with a live model object; without one it stops before
    /// touching the scene.
    /// </summary>
    protected override void OnRefreshSelect(TypeInstanceTracker handlerTracker, ColliderDescription? value, List<TypeInstanceTracker> childTrackers)
    {
        base.OnRefreshSelect(handlerTracker, value, childTrackers);
        if (value is null) return;
        var info = new TrackerInfo(handlerTracker, true);
        info.SetUpdateColliderTrackerFunc(UpdateTracker);
        info.SetUpdateColliderComponentFunc(UpdateComponent);
        var manager = handlerTracker.Window?.Manager;
        // The collider behind the hierarchy node, when found, lets UpdateComponent change the
        // model's own collider along with the temporary one.
        if (HierarchyColliderTarget.FindColliderInHierarchyWindow(manager, value)?.Value is HierarchyColliderTarget node) info.SetSpecificCollider(node.Collider);
        if (ProcedureContentConfigurationWindow.Find(manager)?.ModelObject is not { } content || !content) return;
        // This has to come before SetColliderDescription, which takes the two objects made here.
        // It may also fill in the size and centre of a box that has no size.
        SetupColliderObject(value, content, info, out var colliderObject, out var centreObject);
        info.SetPosition("Center", null);
        info.SetColliderDescription(handlerTracker, colliderObject, centreObject, value.Type);
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    /// <summary>A fresh collider object of the description's kind below the described part, and the centre object the move gizmo moves.</summary>
    public static void SetupColliderObject(ColliderDescription description, SceneObject content, TrackerInfo info, out SceneObject colliderObject, out SceneObject centreObject)
    {
        var target = content.Transform;
        // An empty target means the content object itself. Otherwise the path is resolved below
        // it, and a leading slash turns the last argument to false.
        if (!string.IsNullOrEmpty(description.Target))
            target = ContentBehaviour.SetupAndGetTargetObject(content.Transform, description.Target, !description.Target.StartsWith('/'));
        // The children are copied to a list first because detaching one changes the collection
        // being walked.
        foreach (var child in target.Children.ToList())
        {
            if (child.Name != ColliderObjectName) continue;
            child.SetParent(null, false);
            EngineObject.DestroyImmediate(child.SceneObject);
        }
        colliderObject = new SceneObject(ColliderObjectName);
        colliderObject.Transform.SetParent(target, false);
        // With an identity local transform, the collider's centre and measurements are read in the
        // target's own local space, the same space the description uses.
        colliderObject.Transform.LocalPosition = Vector3.Zero;
        colliderObject.Transform.LocalRotation = Quaternion.Identity;
        colliderObject.Transform.LocalScale = Vector3.One;
        switch (description.Type)
        {
            case ColliderDescription.ColliderType.Capsule:
                var capsule = colliderObject.AddComponent<CapsuleCollider>();
                capsule.Center = description.Center;
                // Missing measurements are shown as 1 here without being written back, so the
                // description keeps its null.
                capsule.Radius = description.Radius ?? 1f;
                capsule.Height = description.Height ?? 1f;
                capsule.Direction = (int)(description.Direction ?? ColliderDescription.CapsuleDirection.Y);
                info.SetUniformScale("Radius");
                break;
            case ColliderDescription.ColliderType.Sphere:
                var sphere = colliderObject.AddComponent<SphereCollider>();
                sphere.Center = description.Center;
                sphere.Radius = description.Radius ?? 1f;
                info.SetUniformScale("Radius");
                break;
            case ColliderDescription.ColliderType.Box:
                // A box without a size takes both centre and size from the target's default
                // bounds, which replaces any centre it already had.
                if (description.Size is null)
                {
                    // Filled in on the description itself: a default, not an edit to undo.
                    var bounds = ProcedureContentObjectUtility.GetDefaultBoxBounds(target.SceneObject, null);
                    description.Center = bounds.Center;
                    description.Size = bounds.Size;
                }
                var box = colliderObject.AddComponent<BoxCollider>();
                box.Center = description.Center;
                box.Size = description.Size!.Value;
                info.SetScale("Size");
                break;
            default:
                throw new NotSupportedException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "ColliderDescriptionSyncHandler.SetupColliderObject: Collider type '{0}' is not supported", description.Type));
        }
        // An existing centre object is kept and only has its pose reset, unlike the collider
        // object, which is made anew on each call.
        centreObject = target.Children.FirstOrDefault(c => c.Name == ColliderCenterTransformName)?.SceneObject ?? NewChild(target, ColliderCenterTransformName);
        centreObject.Transform.LocalPosition = description.Center;
        centreObject.Transform.LocalRotation = Quaternion.Identity;
        centreObject.Transform.LocalScale = Vector3.One;
    }

    private static SceneObject NewChild(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Writes what the drag changed, field by field; changes below the margins write nothing.</summary>
    public static void UpdateTracker(TypeInstanceTracker tracker, Gizmo gizmo, ColliderValueSet start, ColliderValueSet end, SceneObject colliderObject,
        Action<TypeInstanceTracker, object?>? aggregate)
    {
        // Rows are matched by their field name, so one drag can write several of them, for example
        // Center and Height of a capsule. Without nested rows nothing is written.
        foreach (var row in tracker.NestedTrackers ?? new List<TypeInstanceTracker>())
        {
            object? value = row.LocalId switch
            {
                "Center" when Vector3.DistanceSquared(end.Center, start.Center) >= 9.9999994e-11f => end.Center,
                "Size" when Vector3.DistanceSquared(end.BoxSize, start.BoxSize) >= 9.9999994e-11f => end.BoxSize,
                "Radius" when MathF.Abs(end.SphereCapsuleRadius - start.SphereCapsuleRadius) > 0.001f => end.SphereCapsuleRadius,
                "Height" when MathF.Abs(end.CapsuleHeight - start.CapsuleHeight) > 0.001f => end.CapsuleHeight,
                "Direction" when end.CapsuleDirection != start.CapsuleDirection => (ColliderDescription.CapsuleDirection)end.CapsuleDirection,
                _ => null,
            };
            if (value is null) continue;
            // The aggregate callback, if given, receives each row and its new value before that
            // value is recorded and set.
            aggregate?.Invoke(row, value);
            row.RecordAndPerformSetAction(value, false);
        }
    }

    /// <summary>Applies an inspector edit to the temporary collider and to the model's matched collider of the same kind.</summary>
    public static void UpdateComponent(TrackerInfo info, TypeInstanceTracker valueTracker, Gizmo gizmo, SceneObject colliderObject, SceneObject? centreObject, object? value)
    {
        // A new kind needs another collider component, which can't be made by setting a field, so
        // it arrives as a replaced description and is refused here.
        if (valueTracker.LocalId == "Type")
        {
            Log.Error("[EditView] Asked to update type in colliderDescription. Should have been handled by an upgraded ColliderDescription SetAction");
            return;
        }
        // The kind is read from the "Type" row beside the edited one, so the edited row must be a
        // direct child of the description's tracker.
        if (valueTracker.Parent?.FindChildNamed("Type")?.Value is not ColliderDescription.ColliderType kind)
        {
            Log.Error("ColliderDescriptionSyncHandler: Couldn't find the Type tracker");
            return;
        }
        Collider? c = kind switch
        {
            ColliderDescription.ColliderType.Box => colliderObject.GetComponent<BoxCollider>(),
            ColliderDescription.ColliderType.Sphere => colliderObject.GetComponent<SphereCollider>(),
            ColliderDescription.ColliderType.Capsule => colliderObject.GetComponent<CapsuleCollider>(),
            _ => throw new NotSupportedException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "ColliderDescriptionSyncHandler.UpdateComponent: Collider type '{0}' is not supported", kind)),
        };
        // The model's collider joins in only if its type equals the temporary one's; a box edit
        // therefore leaves a model's sphere collider alone.
        var s = info.SpecificCollider is { } specific && specific.GetType() == c?.GetType() ? specific : null;
        foreach (var collider in new[] { c, s })
        {
            // Component, field and value type must all match. A null collider, a null value or a
            // field the kind doesn't have matches no case and changes nothing.
            switch (collider, valueTracker.LocalId, value)
            {
                case (BoxCollider box, "Center", Vector3 v): box.Center = v; break;
                case (SphereCollider sphere, "Center", Vector3 v): sphere.Center = v; break;
                case (CapsuleCollider capsule, "Center", Vector3 v): capsule.Center = v; break;
                case (BoxCollider box, "Size", Vector3 v): box.Size = v; break;
                case (SphereCollider sphere, "Radius", float r): sphere.Radius = r; break;
                case (CapsuleCollider capsule, "Radius", float r): capsule.Radius = r; break;
                case (CapsuleCollider capsule, "Height", float h): capsule.Height = h; break;
                case (CapsuleCollider capsule, "Direction", ColliderDescription.CapsuleDirection d): capsule.Direction = (int)d; break;
            }
        }
        // The centre object follows the edited centre, so the gizmo's handle stays where the
        // collider now is.
        if (valueTracker.LocalId == "Center" && value is Vector3 centre && centreObject is not null) centreObject.Transform.LocalPosition = centre;
    }
}
