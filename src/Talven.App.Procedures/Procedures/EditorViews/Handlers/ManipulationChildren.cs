using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Xr.Interaction;

namespace Talven.Procedures.EditorViews;

/// <summary>The child descriptions the operation and action handlers share: each a new description on the main row without default look-up.</summary>
public static class ManipulationChildren
{
    /// <summary>The highlight offset, shown with a highlight.</summary>
    public static TrackerInfo Highlight(TrackerInfo main)
    {
        var child = new TrackerInfo(main.MainTracker, false);
        child.SetPosition("HighlightOffset", null);
        child.ShowHighlight = true;
        return child;
    }

    /// <summary>The highlight offset with the progress indicator above it.</summary>
    public static TrackerInfo Progress(TrackerInfo main, string? iconField, float defaultDuration, bool useSocketParent, ProgressIndicatorIcon icon)
    {
        var child = new TrackerInfo(main.MainTracker, false);
        child.SetPosition("HighlightOffset", null);
        child.SetProgressIndicatorData("HighlightOffset", "ProgressIndicatorOffset", "ProgressIndicatorHeightOffset", iconField, "Duration", defaultDuration,
            useSocketParent, icon);
        return child;
    }

    /// <summary>The socket's offset pose and size.</summary>
    public static TrackerInfo Socket(TrackerInfo main)
    {
        var child = new TrackerInfo(main.MainTracker, false);
        child.SetPosition("SocketOffsetPosition", null);
        child.SetRotation("SocketOffsetRotation", null, false, null, null, null);
        child.SetColliderSize("SocketSize");
        return child;
    }

    /// <summary>The rotation used without a headset, relative to the viewer's root, drawn as an outline.</summary>
    public static TrackerInfo NonVrRotation(TrackerInfo main, Transform? viewerRoot, string targetField)
    {
        var child = new TrackerInfo(main.MainTracker, false);
        child.SetRotation("NonVrRotation", null, false, viewerRoot, "Rotation", targetField);
        child.ShowAsOutline = true;
        return child;
    }

    /// <summary>A filter that shows no handle.</summary>
    public static void HideAll(TrackerInfo info, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter) =>
        (posFilter, rotFilter, scaleFilter) = (Vector3.Zero, Vector3.Zero, Vector3.Zero);

    /// <summary>The local id of the first selected row below the record, or null.</summary>
    public static string? FirstChild(List<TypeInstanceTracker> selectedChildren) => selectedChildren.Count > 0 ? selectedChildren[0].LocalId : null;
}
