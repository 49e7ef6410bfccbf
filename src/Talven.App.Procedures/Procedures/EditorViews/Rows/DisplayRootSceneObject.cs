/*
 * Lists the direct child transforms of a scene object as rows and expands the row named as the
 * model root. That name is checked in two places: on the row itself while its children are listed,
 * and on the child rows through the init function handed out with the list.
 */
using System.Collections;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The row of a scene object: its child transforms below it, the model's pivot opened.</summary>
public class DisplayRootSceneObject : DisplayFoldable
{
    public override IList? GetCustomChildList(object? value, TypeInstanceTracker tracker, out TypeInstanceTracker.TrackerInitFunc? init)
    {
        init = CheckForModelRoot;
        var children = new List<Transform>();
        // The second test catches an engine object that is destroyed but not null.
        if (value is not SceneObject sceneObject || !sceneObject)
        {
            Log.Error(HierarchyBaseTarget.Topic + "Trying to access null gameObject for tracker " + tracker.Counter);
            return children;
        }
        if (sceneObject.Name == HierarchyTransformTarget.ModelRootName) tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        for (int i = 0; i < sceneObject.Transform.ChildCount; i++) children.Add(sceneObject.Transform.GetChild(i));
        return children;
    }

    public static void CheckForModelRoot(TypeInstanceTracker tracker)
    {
        // Only ever expands; rows with other names keep their state.
        if (tracker.Value is EngineObject named && named && named.Name == HierarchyTransformTarget.ModelRootName)
            tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
    }
}
