/*
 * Checks how the node tree is built from scene objects and tied to the record's lists, and how
 * nodes are found again by path or tracker address. Build walks the fixture's model, gives nodes
 * an address such as ContentConfigurations.3.TargetReferences.0, and logs entries that match
 * nothing. The path tests cover both directions, from transform to string and from string to node.
 * The last two tests use the stored address to look up trackers in the window.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;

namespace Talven.Tests.Procedures.EditorViews.Hierarchy;

public class HierarchyTreeTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static string Address(HierarchyBaseTarget node) => string.Join(".", node.TrackerAddress!);

    [Fact]
    public void Entries_are_matched_by_path_and_colliders_by_order_and_the_rest_is_reported()
    {
        // A carries a box and then a sphere, and its descriptions are paired with them in that
        // order. The third description finds no collider left and ends up in the error text as too
        // many.
        var a = _fx.Add("A");
        a.AddComponent<BoxCollider>();
        a.AddComponent<SphereCollider>();
        _fx.Add("B", a);
        // A/B matches a node and takes index 0; X matches nothing and is reported. A itself has no
        // entry here.
        _fx.Record.TargetReferences = new List<TargetReference> { new() { Target = "A/B" }, new() { Target = "X" } };
        _fx.Record.ColliderDescriptions = new List<ColliderDescription>
        {
            new() { Target = "A", Type = ColliderDescription.ColliderType.Box },
            new() { Target = "A", Type = ColliderDescription.ColliderType.Sphere },
            new() { Target = "A", Type = ColliderDescription.ColliderType.Box },
        };

        var root = _fx.Build();

        var nodeA = root.Children.Single();
        Assert.Equal("ContentConfigurations.3.TargetReferences.0", Address(nodeA.Children.Single()));
        // The index -1 marks a node that has no entry, while the rest of the address still leads
        // to the list such an entry would belong to.
        Assert.Equal("ContentConfigurations.3.TargetReferences.-1", Address(nodeA));
        Assert.Equal(new[] { "ContentConfigurations.3.ColliderDescriptions.0", "ContentConfigurations.3.ColliderDescriptions.1" },
            nodeA.Colliders.Select(Address));
        // The collider node holds the record's own description object, not a copy, so an edit
        // through the node changes the record.
        Assert.Same(_fx.Record.ColliderDescriptions[1], nodeA.Colliders[1].TargetColliderDesc);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("Failed to find the target references in object 'Pump':\nX", StringComparison.Ordinal));
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("'Pump':\nA Too many ", StringComparison.Ordinal));
        Assert.All(new[] { root, nodeA }, n => Assert.Same(_fx.Record, n.ContentConfiguration));
    }

    /// <summary>
    /// An empty or null path gives the root. The path /Pivot reaches the same node as
    /// ModelRoot/Pivot. An unknown name gives null instead of the nearest match.
    /// </summary>
    [Theory]
    [InlineData("", "Pump")]
    [InlineData(null, "Pump")]
    [InlineData("/Pivot", "Pivot")]
    [InlineData("ModelRoot/Pivot", "Pivot")]
    [InlineData("Same/Leaf", "Leaf")]
    [InlineData("Same/Other", null)]
    [InlineData("Nowhere", null)]
    public void A_path_names_a_node_and_of_two_same_names_only_the_first_is_followed(string? path, string? expected)
    {
        var pivot = _fx.Add("ModelRoot");
        _fx.Add("Pivot", pivot);
        // Two siblings are both called Same. Leaf is under the first and is found; Other is under
        // the second, and since the search does not go back to try that one, Same/Other gives
        // null.
        _fx.Add("Leaf", _fx.Add("Same"));
        _fx.Add("Other", _fx.Add("Same"));

        var root = _fx.Build();

        Assert.Equal(expected, root.FindTargetFromPath(path)?.TargetTransform?.Name);
    }

    [Fact]
    public void Target_paths_start_below_the_model_and_the_pivot_keeps_its_name()
    {
        var pivot = _fx.Add("ModelRoot");
        var deep = _fx.Add("Deep", _fx.Add("Pivot", pivot));
        var plain = _fx.Add("Leaf", _fx.Add("Arm"));

        // The model's own name is not part of a path, so the model itself yields the empty string,
        // which FindTargetFromPath resolves to the root again.
        Assert.Equal("", HierarchyTransformTarget.GetTargetStringFromTransform(_fx.Model.Transform));
        Assert.Equal("ModelRoot", HierarchyTransformTarget.GetTargetStringFromTransform(pivot.Transform));
        Assert.Equal("ModelRoot/Pivot", HierarchyTransformTarget.GetTargetStringFromTransform(deep.Transform.Parent));
        Assert.Equal("ModelRoot/Pivot/Deep", HierarchyTransformTarget.GetTargetStringFromTransform(deep.Transform));
        Assert.Equal("Arm/Leaf", HierarchyTransformTarget.GetTargetStringFromTransform(plain.Transform));
    }

    [Fact]
    public void Target_paths_stop_at_the_booths_content_parent_where_the_builder_nests_the_booth()
    {
        // The builder keeps its booth below its own root: the content parent is two levels down.
        var builder = new SceneObject("Procedure Builder");
        var holder = new SceneObject("Model Photo Booth Holder");
        holder.Transform.SetParent(builder.Transform, false);
        // The object with this name is where the climb ends. Paths are counted from the model
        // directly below it, so neither the builder, the holder nor Pump shows up in Arm/Leaf.
        var contentParent = new SceneObject(HierarchyTransformTarget.BoothContentParentName);
        contentParent.Transform.SetParent(holder.Transform, false);
        var model = new SceneObject("Pump");
        model.Transform.SetParent(contentParent.Transform, false);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(model.Transform, false);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(arm.Transform, false);

        Assert.Equal("", HierarchyTransformTarget.GetTargetStringFromTransform(model.Transform));
        Assert.Equal("Arm", HierarchyTransformTarget.GetTargetStringFromTransform(arm.Transform));
        Assert.Equal("Arm/Leaf", HierarchyTransformTarget.GetTargetStringFromTransform(leaf.Transform));
    }

    [Fact]
    public void A_rebuild_reuses_nodes_by_name_in_order_and_gives_fold_hints()
    {
        // Two objects with the same name can be told apart only by their order, which is what the
        // rebuild has to respect when it reuses nodes.
        _fx.Add("Same");
        _fx.Add("Same");
        var first = _fx.Build();
        var oldFirst = first.Children[0];
        var oldSecond = first.Children[1];
        // A value set by hand on the old node serves as a marker: it survives if the rebuild keeps
        // the node and its state.
        oldFirst.TempTrackerAddress = new List<string> { "kept" };
        _fx.Add("New");

        // Given the previous root, Build updates it in place and returns the same instance, so
        // references held by rows stay valid.
        var second = _fx.Build(first);

        Assert.Same(first, second);
        Assert.Same(oldFirst, second.Children[0]);
        Assert.Same(oldSecond, second.Children[1]);
        Assert.Equal(new List<string> { "kept" }, second.Children[0].TempTrackerAddress);
        // The new child at index 2 is hinted to fold, and the root that gained it is hinted to
        // unfold.
        Assert.True(second.UnfoldOwnTracker);
        Assert.True(second.Children[2].FoldOwnTracker);
    }

    [Fact]
    public void Unsupported_colliders_and_gizmo_objects_are_left_out()
    {
        // Part has two colliders, but the mesh collider is skipped with a warning and just the
        // capsule becomes a collider node. The object named __TEMPGIZMO__ gets no node, which
        // leaves Part as the single child.
        var part = _fx.Add("Part");
        part.AddComponent<MeshCollider>();
        part.AddComponent<CapsuleCollider>();
        _fx.Add("__TEMPGIZMO__");

        var root = _fx.Build();

        var node = Assert.Single(root.Children);
        Assert.IsType<CapsuleCollider>(Assert.Single(node.Colliders).Collider);
        Assert.Contains(_fx.Tree.Log.Warnings, w => w.Contains("Found unsupported collider type", StringComparison.Ordinal) && w.EndsWith("on Part skipping", StringComparison.Ordinal));
    }

    [Fact]
    public void A_node_without_an_entry_finds_no_entry_quietly_but_finds_its_list()
    {
        _fx.Add("A");
        var node = _fx.Build().Children[0];

        // With true the lookup asks for the node's own entry. The address ends in -1 here, so it
        // returns false and null without logging an error.
        Assert.False(node.TryToFindTracker(out var none, true));
        Assert.Null(none);
        Assert.Empty(_fx.Tree.Log.Errors);

        // With false it asks for the containing list, which exists even when the node has no
        // entry. Commands can use this to reach the list they add to.
        Assert.True(node.TryToFindTracker(out var list, false));
        Assert.Same(_fx.Record.TargetReferences, list!.Value);
        Assert.True(node.GetColliderDescriptions(out var colliders));
        Assert.Same(_fx.Record.ColliderDescriptions, colliders!.Value);
    }

    [Fact]
    public void A_missing_tracker_is_an_error_naming_the_address_and_the_window()
    {
        // The fixture's record sits at index 3, so index 9 leads nowhere. Unlike -1, the address
        // claims a real entry, and failing to find it is logged as an error.
        var node = new HierarchyTransformTarget { TrackerWindow = _fx.Window, TrackerAddress = new List<string> { "ContentConfigurations", "9", "TargetReferences", "0" } };
        _fx.Build();

        Assert.False(node.TryToFindTracker(out _, true));

        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("TryToFindTracker: Could not find tracker with address 'ContentConfigurations.9.TargetReferences.0' in window 'CONTENTCONFIGURATION'", StringComparison.Ordinal));
    }
}
