using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A transform of the working copy, with the target-reference entries that name it.</summary>
public class HierarchyTransformTarget : HierarchyBaseTarget, Talven.Procedures.Editor.IContentSetupNode
{
    Transform? Talven.Procedures.Editor.IContentSetupNode.NodeTransform => TargetTransform;

    Collider? Talven.Procedures.Editor.IContentSetupNode.NodeCollider => null;

    public const string ModelRootName = ProcedureReferenceManager.ModelPivotName;
    public const string BoothContentParentName = ProcedureReferenceManager.PhotoBoothContentParent;

    public Transform? TargetTransform;
    public TargetReference? TargetReferenceObject;
    public TargetReference? TempTargetReferenceObject;
    public List<HierarchyTransformTarget> Children = new();
    public bool FoldOwnTracker;
    public bool UnfoldOwnTracker;
    public List<HierarchyColliderTarget> Colliders = new();
    public ContentConfiguration? ContentConfiguration;
    public TypeInstanceTracker? LastFoldedTracker;

    /// <summary>The entry's path when the node has one, else the path of its transform.</summary>
    public string GetTargetString() =>
        TargetReferenceObject is { } entry ? entry.Target ?? "" : GetTargetStringFromTransform(TargetTransform);

    /// <summary>A transform's path relative to the model object placed in the photo booth.</summary>
    public static string GetTargetStringFromTransform(Transform? t)
    {
        if (t is null) return "";
        if (t.Parent is not { } parent) return "";
        if (t.Name == ModelRootName) return ModelRootName;
        if (parent.Name == ModelRootName) return ModelRootName + "/" + t.Name;
        // The model object itself sits in the booth's content parent, however deep the booth stands in the scene.
        if (parent.Name == BoothContentParentName) return "";
        string p = GetTargetStringFromTransform(parent);
        return p.Length > 0 ? p + "/" + t.Name : t.Name;
    }

    /// <summary>Whether the node's path comes from the model file (the model object itself counts).</summary>
    public bool IsModelNode =>
        TrackerWindow is IModelTargetPaths window && window.IsFromModel(TargetReferenceObject?.Target ?? GetTargetStringFromTransform(TargetTransform));

    /// <summary>The node a target path names; "/" at the start stands for the model's pivot.</summary>
    public HierarchyTransformTarget? FindTargetFromPath(string? transformPath)
    {
        var parts = (transformPath ?? "").Split('/');
        if (parts.Length == 0 || (parts.Length == 1 && parts[0].Length == 0)) return this;
        if (parts[0].Length == 0) parts[0] = ModelRootName;
        return FindTargetFromPathRecursive(parts, 0);
    }

    /// <summary>Only the first child of a name is followed: later ones of the same name are never reached.</summary>
    public HierarchyTransformTarget? FindTargetFromPathRecursive(string[] parts, int depth)
    {
        if (depth == parts.Length) return this;
        if (depth > parts.Length) return null;
        foreach (var child in Children)
            if (child.TargetTransform is { } t && t.Name == parts[depth])
                return child.FindTargetFromPathRecursive(parts, depth + 1);
        return null;
    }

    /// <summary>The hierarchy row of the node that holds the entry, or none when the hierarchy window is not open.</summary>
    public static TypeInstanceTracker? FindTransformInHierarchyWindow(JsonEditorManager? manager, TargetReference? targetReference) =>
        HierarchyWindowLookup.GetHierarchyFrame(manager)?.RootTracker is { } root ? FindTransformRecursively(root, targetReference) : null;

    public static TypeInstanceTracker? FindTransformRecursively(TypeInstanceTracker tracker, TargetReference? targetReference)
    {
        if (targetReference is null) return null;
        if (tracker.Value is HierarchyTransformTarget node)
        {
            if (ReferenceEquals(node.TargetReferenceObject, targetReference))
            {
                Log.Info(Topic + "Found transform " + tracker + " from targetRef " + targetReference.Target);
                return tracker;
            }
            if (ReferenceEquals(node.TempTargetReferenceObject, targetReference))
            {
                Log.Info(Topic + "Found transform " + tracker + " from temp targetRef " + targetReference.Target);
                return tracker;
            }
        }
        if (tracker.NestedTrackers is null) return null;
        foreach (var child in tracker.NestedTrackers)
            if (FindTransformRecursively(child, targetReference) is { } found) return found;
        return null;
    }
}
