/*
 * Remembers what belongs to a copied target reference, and finds lists and free names for pasting
 * it. HandleCopy leads to Capture, which walks the node's subtree and stores the matching list
 * elements as packed text together with the node's path. Paste and delete later read those fields,
 * so they work on the latest capture, until Clear or another capture replaces it. HandleCopy and
 * HandleCut return whether the operation was taken over here or is left to the caller.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>
/// What a copy of a target reference takes along: the references of the node's children and the colliders of the
/// node and its children. Pasted targets get names not yet used in their content; a cut removes the associated data.
/// </summary>
public partial class TargetReferenceCopyCutPasteHandler
{
    private const string Topic = CopyCutPasteHandler.Topic;
    /// <summary>
    /// The lazy first group leaves the whole run of trailing digits to the second: "Wheel12" splits
    /// into "Wheel" and "12". The first group needs one character, so "7" alone does not match.
    /// </summary>
    private static readonly Regex TrailingNumber = new(@"^(.+?)(\d+)$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Packed list elements in list order; null when the copied node has no listed child
    /// references.
    /// </summary>
    private string? _copiedChildTargetRefsJson;
    private string? _copiedCollidersJson;
    /// <summary>
    /// Holds the path the copied node had at copy time, which pasting maps to the new name to move
    /// colliders and child paths along.
    /// </summary>
    private List<string> _copiedOriginalTargets = new();
    private bool _isFirstDeleteAction;

    public bool HasAssociatedData => _copiedChildTargetRefsJson is not null || _copiedCollidersJson is not null;

    public static bool AppliesTo(Type? type) => type == typeof(TargetReference) || type == typeof(ColliderDescription);

    public void Clear()
    {
        _copiedChildTargetRefsJson = null;
        _copiedCollidersJson = null;
        _copiedOriginalTargets = new List<string>();
    }

    /// <summary>True when the copy is taken here (a hierarchy node); a listed reference only adds its associated data.</summary>
    public bool HandleCopy(TypeInstanceTracker tracker, ProcedureViewer? viewer, out Type? copiedType, out string? copiedJson)
    {
        (copiedType, copiedJson) = (null, null);
        if (tracker.Value is HierarchyTransformTarget node)
        {
            // A node without a reference gets a new one made for this copy. It is in no list, so
            // the identity search below gives -1 and it is packed from a list of its own.
            var reference = node.TargetReferenceObject ?? new TargetReference { Target = node.GetTargetString() };
            copiedType = typeof(TargetReference);
            // Without a reference list copiedJson stays null, yet the copy still counts as taken
            // and the associated data is still captured.
            if (node.GetTargetReferences(out var list) && list?.Value is IList references)
            {
                int index = IndexOfReference(references, reference);
                copiedJson = index >= 0
                    ? CopyInfo.PrepareForCopyOrCut(references, copiedType, new[] { index }, viewer)
                    : CopyInfo.PrepareForCopyOrCut(new List<TargetReference> { reference }, copiedType, new[] { 0 }, viewer);
            }
            Capture(tracker, node, node.GetTargetString(), viewer);
            return true;
        }
        // Only a row directly inside a list of references qualifies. Its node has to be looked up
        // in the hierarchy window, because children and colliders are known there and not on the
        // reference.
        if (tracker.Value is TargetReference { Target: { Length: > 0 } target } listed && tracker.Parent?.TypeInfo.ChildType == typeof(TargetReference))
        {
            if (HierarchyTransformTarget.FindTransformInHierarchyWindow(tracker.Window?.Manager, listed)?.Value is HierarchyTransformTarget found)
                Capture(tracker, found, target, viewer);
            else
                Log.Error(Topic + "Could not find HierarchyTransformTarget for '" + target + "'. Associated children and colliders will not be copied.");
        }
        return false;
    }

    /// <summary>True when the cut is taken here: only the associated data goes, the element itself stays.</summary>
    public bool HandleCut(TypeInstanceTracker tracker, Type? copiedType)
    {
        // A hierarchy node is taken whatever was copied. A listed reference is taken only when its
        // node is found and comes from the model; otherwise nothing is deleted here.
        bool takes = tracker.Value is HierarchyTransformTarget ||
                     (copiedType == typeof(TargetReference) && tracker.Value is TargetReference { Target.Length: > 0 } reference &&
                      HierarchyTransformTarget.FindTransformInHierarchyWindow(tracker.Window?.Manager, reference)?.Value is HierarchyTransformTarget { IsModelNode: true });
        if (takes) DeleteAssociatedData(tracker, tracker.Window, false);
        return takes;
    }

    /// <summary>The list a target reference or collider is pasted into, from the row or its nearest reference ancestor.</summary>
    public static TypeInstanceTracker? PromoteTargetTracker(TypeInstanceTracker? row, Type? copiedType)
    {
        // The row may be of any type, but from the second step on only TargetReference ancestors
        // are visited. A collider row with a copied collider matches no case below, so the search
        // climbs to the reference around it and takes the collider list from there.
        for (var current = row; current is not null; current = current.FindAncestorOfType<TargetReference>())
        {
            TypeInstanceTracker? list = null;
            switch (current.Value)
            {
                case TargetReference when copiedType == typeof(ColliderDescription):
                    list = ContentList(current, "ColliderDescriptions");
                    break;
                case TargetReference or ColliderDescription when copiedType == typeof(TargetReference):
                    list = ContentList(current, "TargetReferences");
                    break;
                case HierarchyTransformTarget node when copiedType == typeof(ColliderDescription):
                    node.GetColliderDescriptions(out list);
                    break;
                case HierarchyTransformTarget node when copiedType == typeof(TargetReference):
                    node.GetTargetReferences(out list);
                    break;
            }
            if (list is not null) return list;
        }
        return null;
    }

    /// <summary>The name itself when free, else its stem with the next free counter (trailing digits count up).</summary>
    public static string GenerateUniqueTargetName(string baseName, IList? targetList, IEnumerable<string> pendingRenames)
    {
        // Ordinal, so names differing only in case do not collide.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        if (targetList is not null)
            foreach (var element in targetList)
                if (element is TargetReference { Target: { } target }) taken.Add(target);
        taken.UnionWith(pendingRenames);
        if (!taken.Contains(baseName)) return baseName;
        string stem = baseName;
        long counter = 1;
        var match = TrailingNumber.Match(baseName);
        // With "Wheel7" and "Wheel8" taken, "Wheel7" gives stem "Wheel" and counter 8, then
        // "Wheel9". Leading zeros are lost: a taken "Wheel01" goes on at "Wheel2". Digits too
        // large for a long, or equal to its maximum, stay in the stem and the count starts at 1,
        // so counter + 1 does not overflow here.
        if (match.Success && long.TryParse(match.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long number) && number < long.MaxValue)
        {
            stem = match.Groups[1].Value;
            counter = number + 1;
        }
        string candidate;
        while (taken.Contains(candidate = string.Format(CultureInfo.InvariantCulture, "{0}{1}", stem, counter))) counter++;
        return candidate;
    }

    /// <summary>
    /// The row itself counts when it is the content configuration; otherwise the nearest such
    /// ancestor is used. Null when there is none.
    /// </summary>
    internal static TypeInstanceTracker? ContentList(TypeInstanceTracker row, string listName) =>
        (row.Value is ContentConfiguration ? row : row.FindAncestorOfType<ContentConfiguration>())?.FindChildNamed(listName);

    private static int IndexOfReference(IList list, object reference)
    {
        // Compares identity because IList.IndexOf would go by Equals and could return another
        // element that merely has equal content.
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], reference)) return i;
        return -1;
    }

    private void Capture(TypeInstanceTracker tracker, HierarchyTransformTarget node, string path, ProcedureViewer? viewer)
    {
        // Clearing first keeps the path list at one entry and drops the data of the previous copy.
        Clear();
        _copiedOriginalTargets.Add(path);
        TypeInstanceTracker? references = ContentList(tracker, "TargetReferences"), colliders = ContentList(tracker, "ColliderDescriptions");
        // Outside a content configuration the lists come from the node itself.
        if (tracker.FindAncestorOfType<ContentConfiguration>() is null)
        {
            node.GetTargetReferences(out references);
            node.GetColliderDescriptions(out colliders);
        }
        var descendants = Descendants(node).ToList();
        var childReferences = descendants.Select(d => d.TargetReferenceObject).OfType<object>().ToList();
        // The node is prepended because its own colliders travel with the copy. Its own reference
        // is left out of the child references, being the copied element itself.
        var nodeColliders = descendants.Prepend(node).SelectMany(d => d.Colliders).Select(c => c.TargetColliderDesc).OfType<object>().ToList();
        _copiedChildTargetRefsJson = PackMatching(references, childReferences, typeof(TargetReference), viewer);
        _copiedCollidersJson = PackMatching(colliders, nodeColliders, typeof(ColliderDescription), viewer);
    }

    /// <summary>
    /// Depth first, a parent before its children, without the starting node.
    /// </summary>
    private static IEnumerable<HierarchyTransformTarget> Descendants(HierarchyTransformTarget node)
    {
        foreach (var child in node.Children)
        {
            yield return child;
            foreach (var below in Descendants(child)) yield return below;
        }
    }

    // The list's elements that are among the objects, in list order, as one packed copy; none when there are none.
    private static string? PackMatching(TypeInstanceTracker? list, List<object> objects, Type elementType, ProcedureViewer? viewer)
    {
        if (list?.Value is not IList elements) return null;
        var indices = new List<int>();
        // Identity decides here, as the objects come from the live tree and are expected to be the
        // very instances in the list. Going through the list gives ascending indices without
        // duplicates.
        for (int i = 0; i < elements.Count; i++)
            if (objects.Any(o => ReferenceEquals(o, elements[i]))) indices.Add(i);
        return indices.Count == 0 ? null : CopyInfo.PrepareForCopyOrCut(elements, elementType, indices, viewer);
    }

    /// <summary>
    /// Stands in for value equality when deleting: two objects count as the same when they
    /// serialize to the same text.
    /// </summary>
    private static string ValueText(object? value) => JsonHelper.ToJson<object?>(value);
}
