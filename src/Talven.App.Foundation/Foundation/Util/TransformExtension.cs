/*
 * Extends Transform with searches through the tree below, the siblings beside and the parents
 * above. The downward searches recurse depth first in child order, so results follow the order of
 * the hierarchy. Nothing is cached; each call walks the tree again.
 */
using System.Text;
using Talven.Engine;

namespace Talven.Foundation.Util;

public static class TransformExtension
{
    /// <summary>
    /// Tests the start transform itself before its children and returns the first exact match, so a
    /// match deep in the first child wins over a direct second child.
    /// </summary>
    public static Transform? FindRecursive(this Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var child in t.Children)
        {
            var found = child.FindRecursive(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Descendants whose name begins with one of the names; below a match nothing more is searched.</summary>
    public static List<Transform> FindAllRecursive(this Transform t, string[] names)
    {
        var found = new List<Transform>();
        Collect(t, names, found);
        return found;
    }

    /// <summary>
    /// The start transform is not tested, only what lies below it; results are appended to the
    /// caller's list.
    /// </summary>
    private static void Collect(Transform t, string[] names, List<Transform> found)
    {
        foreach (var child in t.Children)
        {
            if (names.Any(n => child.Name.StartsWith(n, StringComparison.Ordinal))) found.Add(child);
            else Collect(child, names, found);
        }
    }

    /// <summary>
    /// Null means there is no parent, while an empty list means that no sibling had the component;
    /// callers must tell the two apart.
    /// </summary>
    public static List<T>? GetComponentsInSiblings<T>(this Transform child, bool includeInactive) where T : class
    {
        var parent = child.Parent;
        if (parent is null) return null;
        var result = new List<T>();
        foreach (var sibling in parent.Children)
        {
            if (sibling == child) continue;
            if (!includeInactive && !sibling.SceneObject.ActiveInHierarchy) continue;
            result.AddRange(sibling.SceneObject.GetComponents<T>());
        }
        return result;
    }

    public static string GetFullPath(this Transform transform)
    {
        var names = new List<string>();
        // Names are gathered from leaf to root, then written backwards: a Handle under Gizmo gives
        // "/Gizmo/Handle".
        for (var t = transform; t is not null; t = t.Parent) names.Add(t.Name);
        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) path.Append('/').Append(names[i]);
        return path.ToString();
    }
}
