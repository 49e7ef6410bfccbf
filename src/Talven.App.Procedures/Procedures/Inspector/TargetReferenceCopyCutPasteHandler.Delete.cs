/*
 * Removes the references and colliders that belong to a copy from the lists they were copied from.
 * Objects to delete come from the packed copy or, for a hierarchy node's references, from the live
 * tree. DeleteMatching finds them in a list by their JSON text and hands the undo stack one delete
 * record per list. References go before colliders, and _isFirstDeleteAction carries over from one
 * list to the next whether a record starts an undo step or joins it.
 */
using System.Collections;
using Talven.Common.Procedures;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

public partial class TargetReferenceCopyCutPasteHandler
{
    /// <summary>Deletes the copy's child references and colliders from their lists, chained after any record so far.</summary>
    public void DeleteAssociatedData(TypeInstanceTracker tracker, JsonWindow? window, bool chainToExistingAction)
    {
        // Still true at the second list when the first one recorded nothing, so the colliders'
        // record can then start the undo step itself.
        _isFirstDeleteAction = !chainToExistingAction;
        var viewer = CopyCutPasteHandler.CurrentViewer;
        if (tracker.FindAncestorOfType<ContentConfiguration>() is not null)
        {
            DeleteMatching(ContentList(tracker, "TargetReferences"), Unpacked(_copiedChildTargetRefsJson), typeof(TargetReference), window, viewer);
            DeleteMatching(ContentList(tracker, "ColliderDescriptions"), Unpacked(_copiedCollidersJson), typeof(ColliderDescription), window, viewer);
        }
        else if (tracker.Value is HierarchyTransformTarget node)
        {
            // Nodes from the model file itself keep their references.
            var references = Descendants(node).Where(d => !d.IsModelNode).Select(d => d.TargetReferenceObject).OfType<object>().ToList();
            if (node.GetTargetReferences(out var referenceList)) DeleteMatching(referenceList, references, typeof(TargetReference), window, viewer);
            if (node.GetColliderDescriptions(out var colliderList)) DeleteMatching(colliderList, Unpacked(_copiedCollidersJson), typeof(ColliderDescription), window, viewer);
        }
    }

    private static List<object?> Unpacked(string? packed) => packed is null ? new List<object?>() : CopyInfo.UnpackInfo(packed)?.Objects ?? new List<object?>();

    // Each object takes the first element with its value text that no earlier object took.
    private void DeleteMatching(TypeInstanceTracker? list, IEnumerable<object?> objects, Type elementType, JsonWindow? window, Player.ProcedureViewer? viewer)
    {
        // The caller's window comes before the list's own; without an undo stack from either,
        // nothing is deleted.
        if (list?.Value is not IList elements || (window ?? list.Window)?.UndoStack is not { } stack) return;
        // Unpacked objects are new instances, so elements are matched by text and not by
        // reference. With texts A, B, A and objects A, A the matched indices are 0 and 2.
        var texts = new List<string>(elements.Count);
        foreach (var element in elements) texts.Add(ValueText(element));
        var matched = new SortedSet<int>();
        foreach (var value in objects)
        {
            string text = ValueText(value);
            for (int i = 0; i < texts.Count; i++)
                if (!matched.Contains(i) && texts[i] == text)
                {
                    matched.Add(i);
                    break;
                }
        }
        if (matched.Count == 0) return;
        var record = new DeleteActionRecord(list, CopyInfo.PrepareForCopyOrCut(elements, elementType, matched, viewer), window?.Manager.Editor?.CurrentWindowSetup);
        if (!record.Valid) return;
        stack.RecordAndPerformAction(record, !_isFirstDeleteAction);
        _isFirstDeleteAction = false;
    }
}
