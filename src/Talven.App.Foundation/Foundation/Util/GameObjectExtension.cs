/*
 * Helpers for scene objects: combined bounds, child lookup, moving children, component lookup and
 * two walks over a hierarchy. Both walks recurse depth first through local functions that share a
 * counter or a text buffer with the enclosing method.
 */
using System.Text;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>
/// The id in parentId belongs to the nearest ancestor with a renderer, while parent is the direct
/// parent transform, so the two can refer to different objects. It is null when no such ancestor
/// lies below the model root.
/// </summary>
public delegate void RendererHierarchyCallback(string nodeId, string? parentId, Transform parent, Transform node, Renderer renderer);

public static class GameObjectExtension
{
    /// <summary>Whether a direct child is active by its own flag (its parents are not considered).</summary>
    public static bool HasActiveChildren(this SceneObject sceneObject) => sceneObject.Transform.Children.Any(c => c.SceneObject.ActiveSelf);

    /// <summary>The combined world bounds of the renderers under the object.</summary>
    public static Bounds GetMaxBounds(this SceneObject sceneObject, bool includeInactive, Bounds? fallback = null)
    {
        // This zero-size box at the pivot is returned only when there are no renderers and no
        // fallback.
        var bounds = new Bounds(sceneObject.Transform.Position, System.Numerics.Vector3.Zero);
        var renderers = sceneObject.GetComponentsInChildren<Renderer>(includeInactive);
        if (renderers.Count == 0) return fallback ?? bounds;
        // Starting from the first renderer keeps the pivot out of the result, which would
        // otherwise stretch the box to reach it.
        bounds = renderers[0].Bounds;
        for (int i = 1; i < renderers.Count; i++) bounds.Encapsulate(renderers[i].Bounds);
        return bounds;
    }

    public static T? GetChildWithName<T>(this SceneObject sceneObject, string name, bool includeInactive) where T : Component =>
        sceneObject.GetComponentsInChildren<T>(includeInactive).FirstOrDefault(c => c.SceneObject.Name == name);

    public static List<Transform> ReparentChildren(this Transform transform, Transform newParent, bool worldPositionStays)
    {
        // Copied first, because SetParent changes the child list being walked. The returned list
        // can be handed to the other overload to put the children back.
        var moved = transform.Children.ToList();
        foreach (var child in moved) child.SetParent(newParent, worldPositionStays);
        return moved;
    }

    public static void ReparentChildren(this Transform transform, List<Transform> children, bool worldPositionStays)
    {
        foreach (var child in children) child.SetParent(transform, worldPositionStays);
    }

    /// <summary>
    /// A disabled component is passed over and left disabled, so the object may end up with a
    /// second one of the same type.
    /// </summary>
    public static T EnsureNonDisabledComponent<T>(this SceneObject sceneObject) where T : Component, new() =>
        sceneObject.GetComponents<T>().FirstOrDefault(c => c.Enabled) ?? sceneObject.AddComponent<T>();

    /// <summary>
    /// Walks the model below <paramref name="modelRoot"/> with children sorted by name and numbers every
    /// object that carries a renderer; a node without one passes its parent's id on to its children.
    /// </summary>
    public static void RunThroughRendererHierarchy(this Transform modelRoot, RendererHierarchyCallback? callback)
    {
        // Ids are numbered from "0" in visiting order, and modelRoot itself is not reported.
        int next = 0;
        Visit(modelRoot, null);

        void Visit(Transform node, string? parentId)
        {
            // Ordinal sorting makes the ids independent of sibling order and culture, except among
            // equal names, which keep their child order. If "a" has no renderer but its child "c"
            // does, and "b" has one, then "c" gets 0 and "b" gets 1.
            foreach (var child in node.Children.OrderBy(c => c.Name, StringComparer.Ordinal).ToList())
            {
                var renderer = child.SceneObject.GetComponent<Renderer>();
                if (renderer is not null)
                {
                    string id = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    callback?.Invoke(id, parentId, node, child, renderer);
                    // Counted up before the descent, so descendants get higher numbers than their
                    // ancestor.
                    next++;
                    Visit(child, id);
                }
                else
                {
                    Visit(child, parentId);
                }
            }
        }
    }

    public static string ToStringHierarchy(this SceneObject? sceneObject)
    {
        if (sceneObject == null) return "null";
        var text = new StringBuilder();
        Append(sceneObject.Transform, 0);
        return text.ToString();

        void Append(Transform t, int depth)
        {
            // Four spaces per level, with children in their own order rather than sorted.
            text.Append(' ', depth * 4).Append(t.Name).Append('\n');
            foreach (var child in t.Children) Append(child, depth + 1);
        }
    }
}
