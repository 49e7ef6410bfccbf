/*
 * Keeps collider gizmos, the temporary collider they edit and the inspector fields in step. A drag
 * stores the collider's values at its start; at its end the start and current values go to the
 * selected handler's write-back and are performed as one aggregated step. Edits go the other way
 * through UpdateColliderComponent, which passes an inspector value to the collider and notes a
 * changed kind. The gizmo's behaviour follows the kind held in the TrackerInfo.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Gizmos;

namespace Talven.Procedures.EditorViews;

public partial class ProcedureEditViewSync
{
    /// <summary>
    /// Null when the drag began without a collider object; the write-back then gets a default set
    /// instead.
    /// </summary>
    private ColliderValueSet? _startDragColliderValue;

    /// <summary>The values of a box, sphere or capsule collider; none for another kind.</summary>
    public static ColliderValueSet? ValuesOf(Collider? collider) => collider switch
    {
        BoxCollider box => new ColliderValueSet(box),
        SphereCollider sphere => new ColliderValueSet(sphere),
        CapsuleCollider capsule => new ColliderValueSet(capsule),
        _ => null,
    };

    /// <summary>Gives a new collider gizmo the behaviour of the selected kind.</summary>
    public static void SetColliderGizmoHandleSettings(Gizmo gizmo, TrackerInfo info)
    {
        // The behaviour is attached to the gizmo by the call, so the result is not needed. Other
        // gizmo classes are left as they are.
        if (gizmo is PlainGizmo plain) AddBehaviourFor(plain, info.ColliderPrimitive);
    }

    private static ColliderGizmoBehaviour? AddBehaviourFor(PlainGizmo gizmo, ColliderDescription.ColliderType kind) => kind switch
    {
        ColliderDescription.ColliderType.Box => gizmo.AddBehaviour<BoxColliderGizmoBehaviour>(),
        ColliderDescription.ColliderType.Sphere => gizmo.AddBehaviour<SphereColliderGizmoBehaviour>(),
        ColliderDescription.ColliderType.Capsule => gizmo.AddBehaviour<CapsuleColliderGizmoBehaviour>(),
        _ => null,
    };

    /// <summary>
    /// Points the gizmo's behaviour at the collider object's collider. After a kind change the gizmo swaps its
    /// behaviour for one of the new kind, so it never goes on without handles.
    /// </summary>
    public static void SetColliderGizmoTargetSettings(Gizmo gizmo, TrackerInfo info)
    {
        var colliderObject = info.ColliderObject;
        if (gizmo is PlainGizmo plain)
        {
            switch (info.ColliderPrimitive)
            {
                case ColliderDescription.ColliderType.Box:
                    // Without a collider object, or without a box on it, the target becomes null
                    // rather than keeping an earlier collider.
                    Behaviour<BoxColliderGizmoBehaviour>(plain, info.ColliderPrimitive).Target = colliderObject?.GetComponent<BoxCollider>();
                    break;
                case ColliderDescription.ColliderType.Sphere:
                    Behaviour<SphereColliderGizmoBehaviour>(plain, info.ColliderPrimitive).Target = colliderObject?.GetComponent<SphereCollider>();
                    break;
                case ColliderDescription.ColliderType.Capsule:
                    Behaviour<CapsuleColliderGizmoBehaviour>(plain, info.ColliderPrimitive).Target = colliderObject?.GetComponent<CapsuleCollider>();
                    break;
                default:
                    // The gizmo keeps its present behaviour for other kinds and is still enabled
                    // below.
                    Log.Info("[EditView] Exit with type " + info.ColliderPrimitive);
                    break;
            }
        }
        gizmo.Enabled = true;
    }

    /// <summary>
    /// T and kind must name the same shape: kind decides what is created, and the cast to T fails
    /// if they differ.
    /// </summary>
    private static T Behaviour<T>(PlainGizmo gizmo, ColliderDescription.ColliderType kind) where T : ColliderGizmoBehaviour
    {
        if (gizmo.GetBehaviour<T>() is { } present) return present;
        // Changing from sphere to box finds no box behaviour, removes the sphere one and adds a
        // box. The list is copied first because removing changes the collection being walked.
        foreach (var old in gizmo.Behaviours.ToList()) gizmo.RemoveBehaviour(old);
        return (T)AddBehaviourFor(gizmo, kind)!;
    }

    public void OnColliderGizmoDragBegin(Gizmo gizmo, int handleId)
    {
        if (TrackerInfo is not { ColliderObject: { } colliderObject } || !colliderObject)
        {
            _startDragColliderValue = null;
            return;
        }
        if (ValuesOf(colliderObject.GetComponent<Collider>()) is { } start) _startDragColliderValue = start;
    }

    /// <summary>Hands the drag's start and current collider values to the selected handler's write-back.</summary>
    public void UpdateFieldsWithColliderChange(TrackerInfo info, Gizmo gizmo, ColliderValueSet? start, bool aggregate)
    {
        var collider = info.ColliderObject?.GetComponent<Collider>();
        // A missing collider ends here as well as an unsupported one, since ValuesOf gives null
        // for both.
        var end = ValuesOf(collider) ?? throw new NotSupportedException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "ProcedureEditViewSync.UpdateFieldsWithColliderChange: Collider type '{0}' is not supported", collider?.GetType()));
        // With aggregate set the handler receives a function that collects its set actions;
        // otherwise it gets null. Without a handler or main tracker nothing is written.
        if (info.UpdateTrackerColliderFunc is { } write && info.MainTracker is { } main)
            write(main, gizmo, start ?? new ColliderValueSet(), end, info.ColliderObject!, aggregate ? Aggregator.AggregateSetAction : null);
    }

    /// <summary>The drag's last update, aggregated, then all of it as one undo step.</summary>
    public void OnColliderGizmoDragEnd(Gizmo gizmo, int handleId)
    {
        if (TrackerInfo is not { ColliderObject: { } colliderObject } info || !colliderObject) return;
        // Must come before the roll-back below, so that the final values are among the collected
        // actions when they are performed together.
        UpdateFieldsWithColliderChange(info, gizmo, _startDragColliderValue, true);
        Aggregator.RollBackAndPerformAggregatedSetActions();
    }

    /// <summary>An inspector edit of the selected description goes to its temporary collider.</summary>
    public void UpdateColliderComponent(TrackerInfo? info, SceneObject? centreObject, Gizmo? gizmo, string? localId, object? value)
    {
        if (info?.ColliderTracker is not { } colliderTracker)
        {
            Log.Info("[EditView] Skipping updatecollidercomponent because null ColliderTracker");
            return;
        }
        // The field is looked up by its local id among the description's rows; an unknown id is
        // logged and changes nothing.
        if (colliderTracker.FindChildNamed(localId) is not { } valueRow)
        {
            Log.Info("[EditView] ColliderTracker " + colliderTracker + " does not contain child named " + localId);
            return;
        }
        // Runs before the kind is updated, so during this call info still holds the old kind and
        // value carries the new one.
        if (gizmo is not null && info.ColliderObject is { } colliderObject && centreObject is not null)
            info.UpdateComponentColliderFunc?.Invoke(info, valueRow, gizmo, colliderObject, centreObject, value);
        // Applies even without a gizmo. The behaviour is not swapped here;
        // SetColliderGizmoTargetSettings does that when it next reads the kind.
        if (localId == "Type" && value is ColliderDescription.ColliderType kind)
        {
            info.ColliderPrimitive = kind;
            Log.Info("[EditView] Updated info to type " + kind);
        }
        if (gizmo is not null) gizmo.Enabled = true;
    }
}
