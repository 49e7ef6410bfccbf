/*
 * Lets a part of the photo booth model be edited through the target reference that names it.
 * Selection first marks the matching hierarchy row, then runs the refresh path, which resolves the
 * reference to a scene object and hands it to the manipulation context as custom target. Changes
 * come back through UpdateComponent, which writes to the part's local transform.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Named target references inside a model: the handles move the referenced part of the model in the photo booth.</summary>
public class TargetReferenceSyncHandler : TypeSyncHandler<TargetReference>
{
    public TargetReferenceSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, TargetReference? value, List<TypeInstanceTracker> childTrackers)
    {
        if (value is null)
        {
            Log.Error("[EditView] Got null targetref from tracker " + handlerTracker);
            return;
        }
        var manager = handlerTracker.Window?.Manager;
        // A missing row is only logged, since the handles come from the model and do not need the
        // row.
        if (HierarchyTransformTarget.FindTransformInHierarchyWindow(manager, value) is { } row) manager!.AddSecondarySelection(row);
        else Log.Info("[EditView] Could not find a hierarchyTransform for " + value.Target);
        OnRefreshSelect(handlerTracker, value, childTrackers);
    }

    protected override void OnRefreshSelect(TypeInstanceTracker handlerTracker, TargetReference? value, List<TypeInstanceTracker> childTrackers)
    {
        if (value is null)
        {
            Log.Error("[EditView] Got null targetref from tracker " + handlerTracker);
            return;
        }
        // A placeholder gets no handles, and the current manipulation is cleared so that none stay
        // from an earlier selection.
        if (value.IsTempPlaceHolder == true)
        {
            Sync.ClearCurrentManipulation();
            return;
        }
        var info = new TrackerInfo(handlerTracker, true);
        info.SetUpdateComponentFunc(UpdateComponent);
        // With no model in the booth the method ends here and leaves the present manipulation as
        // it is.
        if (Sync.Editor?.PhotoBooth?.GetModelObject() is not { } model) return;
        var part = GetTargetReferenceObject(value, model);
        info.SetPosition("Position", null);
        info.SetRotation("Rotation", null, false, null, null, null);
        info.SetScale("Scale");
        info.SetCustomTarget(part);
        if (childTrackers.Count > 0 && childTrackers[0].LocalId is "Scale" or "IsRelativeScale") info.ScaleOnly = true;
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    /// <summary>Writes the given local values to the moved part.</summary>
    public static void UpdateComponent(TrackerInfo trackerInfo, TypeInstanceTracker tracker, Vector3? newPosition, Vector3? newEulerAngles, Vector3? newLocalScale,
        SceneObject movedObject)
    {
        var t = movedObject.Transform;
        // Each of the three values is optional; null leaves that part of the transform untouched.
        if (newPosition is { } position) t.LocalPosition = position;
        if (newEulerAngles is { } euler) t.LocalEulerAngles = euler;
        if (newLocalScale is { } scale) t.LocalScale = scale;
    }

    /// <summary>
    /// The part a reference names below the model object, one direct child per path step (a leading "/" starts below
    /// the model root); a path that does not resolve yields the model object, so a handle is still shown.
    /// </summary>
    public static SceneObject GetTargetReferenceObject(TargetReference value, SceneObject contentObject)
    {
        if (string.IsNullOrEmpty(value.Target)) return contentObject;
        // A leading slash would make Split yield an empty first name. The root name put in front
        // fills that place, so "/A/B" is walked as the root, then A, then B.
        string path = value.Target.StartsWith('/') ? HierarchyTransformTarget.ModelRootName + value.Target : value.Target;
        var current = contentObject.Transform;
        foreach (var part in path.Split('/'))
        {
            // Names must match exactly, including case, and of several siblings with the same name
            // the first one wins.
            var next = current.Children.FirstOrDefault(child => child.Name == part);
            if (next is null)
            {
                Log.Error("[EditView] TargetReferenceSyncHandler.GetTargetReferenceObject: Couldn't find scene object at path '" + path + "'");
                return contentObject;
            }
            current = next;
        }
        return current.SceneObject;
    }
}
