/*
 * Pastes copied references or colliders and what was copied along with them. HandlePaste first
 * moves and renames the prepared objects, and pairs the copied node's old path with its new one.
 * That mapping then drives PasteColliders, which keeps just the colliders on mapped paths, and
 * PasteChildReferences, which rewrites path prefixes and pastes the children's colliders through a
 * second mapping. The associated items are built before the prepared objects, and one isFirst flag
 * runs by reference through the build calls to form the undo chain.
 */
using System.Collections;
using Talven.Common.Procedures;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

public partial class TargetReferenceCopyCutPasteHandler
{
    /// <summary>
    /// Pastes prepared references or colliders under the anchor's target with unique names, and after them the
    /// associated colliders and child references of the copy, all in one undo chain.
    /// </summary>
    public void HandlePaste(CopyInfo prepared, TypeInstanceTracker anchor, TypeInstanceTracker toList, CopyCutPasteHandler.BuildAndRecordPasteActionDelegate build)
    {
        // Null leaves the targets under their old parent, while an empty path moves them to the
        // top level, as bare last segments.
        string? path = anchor.Value switch
        {
            TargetReference reference => reference.Target,
            ColliderDescription collider => collider.Target,
            HierarchyTransformTarget node => node.GetTargetString(),
            _ => null,
        };
        if (prepared.ObjectType == typeof(ColliderDescription) && path is not null)
            foreach (var collider in prepared.Objects.OfType<ColliderDescription>()) collider.Target = path;
        var renamed = new List<string>();
        foreach (var reference in prepared.Objects.OfType<TargetReference>())
        {
            if (string.IsNullOrEmpty(reference.Target)) continue;
            if (path is not null)
            {
                // With path "X/Y", "A/B/Wheel" becomes "X/Y/Wheel". A target without a slash gives
                // -1 + 1 = 0 and is taken whole.
                string last = reference.Target[(reference.Target.LastIndexOf('/') + 1)..];
                reference.Target = path.Length > 0 ? path + "/" + last : last;
            }
            // Names given earlier in this paste are not in the list yet, so they are passed along:
            // two pasted "Wheel" become "Wheel" and "Wheel1".
            reference.Target = GenerateUniqueTargetName(reference.Target, toList.Value as IList, renamed);
            renamed.Add(reference.Target);
        }
        var mapping = new List<(string Old, string New)>();
        // Pairs by position. Capture stores a single path, so at most the first prepared object is
        // mapped, and the ToDictionary below cannot meet a duplicate key.
        for (int i = 0; i < _copiedOriginalTargets.Count && i < prepared.Objects.Count; i++)
            if (prepared.Objects[i] is TargetReference { Target: { } target }) mapping.Add((_copiedOriginalTargets[i], target));
        string packed = prepared.ToJson();
        bool isFirst = true;
        var colliders = ColliderListFor(toList);
        PasteColliders(colliders, toList, mapping.ToDictionary(m => m.Old, m => m.New, StringComparer.Ordinal), build, ref isFirst);
        PasteChildReferences(colliders, toList, mapping, build, ref isFirst);
        build(toList, packed, ref isFirst);
    }

    /// <summary>
    /// Outside a content configuration the collider list is looked up as a sibling of the reference
    /// list.
    /// </summary>
    private static TypeInstanceTracker? ColliderListFor(TypeInstanceTracker toList) =>
        ContentList(toList, "ColliderDescriptions") ?? toList.Parent?.FindChildNamed("ColliderDescriptions");

    // The remembered colliders whose targets the mapping names, moved to the mapped targets.
    private void PasteColliders(TypeInstanceTracker? colliders, TypeInstanceTracker anyRow, Dictionary<string, string> mapping,
        CopyCutPasteHandler.BuildAndRecordPasteActionDelegate build, ref bool isFirst)
    {
        if (_copiedCollidersJson is null || colliders?.Value is not IList list || mapping.Count == 0) return;
        string? preparedText = CopyInfo.PrepareForPaste(_copiedCollidersJson, list.Count, CopyCutPasteHandler.IdSetFor(anyRow), out var info, colliders);
        if (preparedText is null || info is null) return;
        var kept = info.Objects.OfType<ColliderDescription>().Where(c => c.Target is not null && mapping.ContainsKey(c.Target)).ToList();
        if (kept.Count == 0) return;
        // The filter above guarantees the key, so this lookup cannot throw.
        foreach (var collider in kept) collider.Target = mapping[collider.Target!];
        info.Objects = kept.Cast<object?>().ToList();
        // Filtering may have dropped objects, so the indices are rebuilt to match in number and
        // append at the end: 5 elements and 2 kept colliders give 5 and 6.
        info.ObjectIndices = Enumerable.Range(list.Count, kept.Count).ToList();
        build(colliders, info.ToJson(), ref isFirst);
    }

    private void PasteChildReferences(TypeInstanceTracker? colliders, TypeInstanceTracker toList, List<(string Old, string New)> mapping,
        CopyCutPasteHandler.BuildAndRecordPasteActionDelegate build, ref bool isFirst)
    {
        if (_copiedChildTargetRefsJson is null || toList.Value is not IList list) return;
        string? preparedText = CopyInfo.PrepareForPaste(_copiedChildTargetRefsJson, list.Count, CopyCutPasteHandler.IdSetFor(toList), out var info, toList);
        if (preparedText is null || info is null) return;
        var childMapping = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var reference in info.Objects.OfType<TargetReference>())
        {
            if (reference.Target is not { } original) continue;
            string target = original;
            foreach (var (old, renamed) in mapping)
            {
                // The added slash keeps "Arm" from matching "Armature/Bone". With "Arm" mapped to
                // "Arm1", "Arm/Hand" becomes "Arm1/Hand".
                if (!target.StartsWith(old + "/", StringComparison.Ordinal)) continue;
                target = renamed + target[old.Length..];
                break;
            }
            target = GenerateUniqueTargetName(target, list, childMapping.Values);
            childMapping[original] = target;
            reference.Target = target;
        }
        build(toList, info.ToJson(), ref isFirst);
        // Unpacks the same remembered colliders again, this time for the children's paths; the
        // earlier call took those on the copied node itself.
        PasteColliders(colliders, toList, childMapping, build, ref isFirst);
    }
}
