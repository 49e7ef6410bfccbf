/*
 * Tests extension methods that measure, search, print and rearrange scene hierarchies, plus a
 * component that moves objects when it is activated. Child builds small trees under a root, with
 * or without a renderer, and the expected values follow from the local poses given there. Many
 * lookups take a flag for inactive objects, so tests deactivate a child and compare both settings.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Foundation.Util;

namespace Talven.Tests.Foundation.Util;

public class SceneObjectExtensionTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents without keeping the world pose, so a child starts at local zero under its parent.
    /// The name is set afterwards because a primitive is created without the requested one.
    /// </summary>
    private static SceneObject Child(string name, Transform parent, bool renderer = false)
    {
        var so = renderer ? Primitives.Create(PrimitiveType.Cube) : new SceneObject(name);
        so.Name = name;
        so.Transform.SetParent(parent, false);
        return so;
    }

    [Fact]
    public void Max_bounds_merge_renderers_or_fall_back()
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(5, 0, 0);
        // With no renderers below it, the root gives zero-size bounds at its own position, unless
        // the caller supplies a fallback.
        Assert.Equal(new Bounds(new Vector3(5, 0, 0), Vector3.Zero), root.GetMaxBounds(false));
        var fallback = new Bounds(Vector3.One, Vector3.One);
        Assert.Equal(fallback, root.GetMaxBounds(false, fallback));

        var a = Child("a", root.Transform, renderer: true);
        a.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var b = Child("b", root.Transform, renderer: true);
        b.Transform.LocalPosition = new Vector3(2, 0, 0);
        b.SetActive(false);

        // The root stands at x = 5, which puts a at 4 and b at 7. The inactive b is left out here;
        // including it stretches the unit cubes' bounds from 3.5 to 7.5.
        Assert.Equal(new Bounds(new Vector3(4, 0, 0), Vector3.One), root.GetMaxBounds(false));
        var all = root.GetMaxBounds(true);
        Assert.Equal(new Vector3(3.5f, -0.5f, -0.5f), all.Min);
        Assert.Equal(new Vector3(7.5f, 0.5f, 0.5f), all.Max);
    }

    [Fact]
    public void Renderer_hierarchy_is_numbered_in_name_order()
    {
        var root = new SceneObject("Root");
        Child("b", root.Transform, renderer: true);
        var a = Child("a", root.Transform);
        Child("c", a.Transform, renderer: true);

        var seen = new List<(string Id, string? Parent, string ParentName, string Node)>();
        // Siblings are visited by name, not in the order they were added, so a's branch comes
        // first and c gets id 0. Node a has no renderer and receives no id, which leaves c without
        // a parent id although a is still passed as its parent.
        root.Transform.RunThroughRendererHierarchy((id, parentId, parent, node, _) => seen.Add((id, parentId, parent.Name, node.Name)));
        Assert.Equal(new[] { ("0", (string?)null, "a", "c"), ("1", (string?)null, "Root", "b") }, seen);

        var nested = new SceneObject("Nested");
        var p = Child("p", nested.Transform, renderer: true);
        var q = Child("q", p.Transform);
        Child("r", q.Transform, renderer: true);
        seen.Clear();
        nested.Transform.RunThroughRendererHierarchy((id, parentId, parent, node, _) => seen.Add((id, parentId, parent.Name, node.Name)));
        // The parent id comes from the nearest ancestor with a renderer: r skips q and refers to
        // p's id "0", while the parent passed along is still q.
        Assert.Equal(new[] { ("0", (string?)null, "Nested", "p"), ("1", (string?)"0", "q", "r") }, seen);
        // A null callback is accepted and does nothing visible.
        nested.Transform.RunThroughRendererHierarchy(null);
    }

    [Fact]
    public void Finding_by_name_and_prefix()
    {
        var root = new SceneObject("Root");
        var lod0 = Child("Lod0", root.Transform);
        Child("Lod1", lod0.Transform);
        var other = Child("Other", root.Transform);
        var lod2 = Child("Lod2", other.Transform);

        // Lod1 is missing because the search does not go below a match: once Lod0 fits the prefix,
        // its children are skipped.
        Assert.Equal(new[] { lod0.Transform, lod2.Transform }, root.Transform.FindAllRecursive(new[] { "Lod" }));
        // The search includes the starting transform itself, and names are matched with case.
        Assert.Same(root.Transform, root.Transform.FindRecursive("Root"));
        Assert.Same(lod2.Transform, root.Transform.FindRecursive("Lod2"));
        Assert.Null(root.Transform.FindRecursive("lod2"));
        Assert.Equal("/Root/Other/Lod2", lod2.Transform.GetFullPath());
        Assert.Equal("/Root", root.Transform.GetFullPath());
        // Each level is indented by four more spaces and each line ends with a line feed,
        // including the last. A null object prints as "null", since an extension method can be
        // called on null.
        Assert.Equal("Root\n    Lod0\n        Lod1\n    Other\n        Lod2\n", root.ToStringHierarchy());
        Assert.Equal("null", ((SceneObject?)null).ToStringHierarchy());
    }

    [Fact]
    public void Components_by_name_in_siblings_and_ensured()
    {
        var root = new SceneObject("Root");
        var first = Child("x", root.Transform, renderer: true);
        var second = Child("y", root.Transform, renderer: true);
        var third = Child("z", root.Transform, renderer: true);
        third.SetActive(false);

        Assert.Same(second.GetComponent<MeshRenderer>(), root.GetChildWithName<MeshRenderer>("y", false));
        Assert.Null(root.GetChildWithName<MeshRenderer>("z", false));
        Assert.NotNull(root.GetChildWithName<MeshRenderer>("z", true));

        // The root has no parent and so no siblings, which gives null and not an empty list.
        Assert.Null(root.Transform.GetComponentsInSiblings<MeshRenderer>(false));
        Assert.Equal(new[] { second.GetComponent<MeshRenderer>() }, first.Transform.GetComponentsInSiblings<MeshRenderer>(false));
        // A transform is not its own sibling, so y and the inactive z make two.
        Assert.Equal(2, first.Transform.GetComponentsInSiblings<MeshRenderer>(true)!.Count);

        Assert.True(root.HasActiveChildren());
        // z is already inactive, so switching off x and y leaves no active child.
        first.SetActive(false);
        second.SetActive(false);
        Assert.False(root.HasActiveChildren());

        var filter = first.GetComponent<MeshFilter>()!;
        var light = root.EnsureNonDisabledComponent<Light>();
        // A disabled component does not satisfy the request: a second Light is added beside it,
        // and later calls find that enabled one.
        light.Enabled = false;
        var again = root.EnsureNonDisabledComponent<Light>();
        Assert.NotSame(light, again);
        Assert.Same(again, root.EnsureNonDisabledComponent<Light>());
        Assert.NotNull(filter);
    }

    [Fact]
    public void Reparenting_children_keeps_order()
    {
        var from = new SceneObject("From");
        from.Transform.Position = new Vector3(1, 0, 0);
        var to = new SceneObject("To");
        var a = Child("a", from.Transform);
        var b = Child("b", from.Transform);
        // Passing true keeps the world pose: a stays at x = 1, although its new parent stands at
        // the origin.
        var moved = from.Transform.ReparentChildren(to.Transform, true);
        Assert.Equal(new[] { a.Transform, b.Transform }, moved);
        Assert.Equal(new[] { a.Transform, b.Transform }, to.Transform.Children);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);

        // The order of the given list becomes the child order, here b before a.
        from.Transform.ReparentChildren(new List<Transform> { b.Transform, a.Transform }, false);
        Assert.Equal(new[] { b.Transform, a.Transform }, from.Transform.Children);
        Assert.Equal(new Vector3(2, 0, 0), a.Transform.Position); // local pose kept under From
    }

    [Fact]
    public void Moved_objects_keep_local_pose_and_fill_their_parent()
    {
        var destination = SceneObject.CreateWithTransform<RectTransform>("Destination");
        ((RectTransform)destination.Transform).SizeDelta = new Vector2(100, 50);
        destination.Transform.Position = new Vector3(10, 0, 0);
        var panel = SceneObject.CreateWithTransform<RectTransform>("Panel");
        var plain = new SceneObject("Plain");
        plain.Transform.LocalPosition = new Vector3(0, 2, 0);

        var mover = new SceneObject("Mover");
        // The mover stays inactive until its list, destination and fill flag are set, because
        // activation triggers the move.
        mover.SetActive(false);
        var component = mover.AddComponent<MoveGameObjectsInHierarchy>();
        component._objectsToMove.AddRange(new[] { panel, plain });
        component._destination = destination;
        component._fillParent = true;
        mover.SetActive(true);

        Assert.Same(destination.Transform, plain.Transform.Parent);
        // The local offset (0, 2, 0) is kept under the destination at x = 10. Only the panel,
        // which has a RectTransform, is stretched to the parent.
        Assert.Equal(new Vector3(10, 2, 0), plain.Transform.Position);
        var rect = (RectTransform)panel.Transform;
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        // Anchors at zero and one tie the panel to the parent's full 100 by 50.
        Assert.Equal(new Vector2(100, 50), new Vector2(rect.Rect.Width, rect.Rect.Height));

        destination.Transform.LocalScale = new Vector3(2, 3, 1);
        // The panel's size is multiplied by the parent's scale: 100 * 2 and 50 * 3.
        Assert.Equal(new Vector2(200, 150), rect.GetScreenSize());
    }
}
