/*
 * Exercises the commands of a hierarchy row: adding an empty target, adding a collider, stripping
 * colliders, deleting, and listing children. A test adds scene objects to the fixture's model,
 * fills the record's lists where it needs entries, calls Build to turn the objects into a node
 * tree, wraps a node in a row and runs a command. Results are read back from the fixture's record,
 * its undo stack or the popup messages. Build has to follow changes to the objects or the lists,
 * because the commands act on the nodes it produces.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Hierarchy;

public class HierarchyRowTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();

    /// <summary>
    /// StyleAssets and PopupAssets managers are created before a row exists, since commands report
    /// through popups and FadeMessages dereferences PopupManager.ExistingInstance without a null
    /// check.
    /// </summary>
    public HierarchyRowTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Makes a fresh row object per call, so two commands in one test share the node tree and the
    /// record but no row state.
    /// </summary>
    private static DisplayHierarchyTargetReference Row(HierarchyTransformTarget node, TypeInstanceTracker? parent = null)
    {
        var row = new SceneObject("Row").AddComponent<DisplayHierarchyTargetReference>();
        row.SetTracker(new TypeInstanceTracker(node, parent));
        return row;
    }

    /// <summary>
    /// The filter uses the popup's own conversion to bool, dropping entries that convert to false
    /// before their settings are read.
    /// </summary>
    private IEnumerable<string> FadeMessages() =>
        PopupManager.ExistingInstance!.PopupCanvas!.ActivePopups.Where(p => p).Select(p => p.PopupSettings!.Message);

    /// <summary>
    /// The OnAutoAddCollidersClicked entry runs GetValidTransformTarget directly, yet the expected
    /// text still carries the click handler's name. That topic therefore comes from inside the
    /// method and must not change with the caller.
    /// </summary>
    public static TheoryData<string, Action<DisplayHierarchyTargetReference>> Commands => new()
    {
        { "OnAddNewEmptyClicked", r => r.OnAddNewEmptyClicked() },
        { "OnAddNewColliderClicked", r => r.OnAddNewColliderClicked() },
        { "OnAutoAddCollidersClicked", r => r.GetValidTransformTarget() },
        { "OnDeleteClicked", r => r.OnDeleteClicked() },
    };

    // The row's own texts stand whole, with their own "Class.Method:" topic and no other before it.
    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_on_a_row_without_a_transform_node_logs_its_text_whole(string command, Action<DisplayHierarchyTargetReference> run)
    {
        var row = new SceneObject("Row").AddComponent<DisplayHierarchyTargetReference>();
        // The tracker holds a string instead of a HierarchyTransformTarget, which forces the type
        // check in the command to fail. SetTracker runs before the log capture is created, so the
        // command is what runs under it.
        row.SetTracker(new TypeInstanceTracker("not a node", null));
        using var log = new Talven.Tests.Foundation.LogCapture(reset: false);
        run(row);
        Assert.Contains("DisplayHierarchyTargetReference." + command + ": Value is not of type HierarchyTransformTarget", log.Errors);
    }

    [Fact]
    public void An_empty_target_takes_the_first_free_counter_among_the_child_paths()
    {
        // Pump already has children new-target and new-target1, so the first unused name is
        // new-target2. The root has no child called new-target, so there the plain name is taken
        // without a counter.
        var pump = _fx.Add("Pump");
        _fx.Add("new-target", pump);
        _fx.Add("new-target1", pump);
        var root = _fx.Build();

        Row(root.Children[0]).OnAddNewEmptyClicked();
        Row(root).OnAddNewEmptyClicked();

        Assert.Equal(new[] { "Pump/new-target2", "new-target" }, _fx.Record.TargetReferences.Select(t => t.Target));
        // Two clicks give two records on the stack, so each added target can be undone by itself.
        Assert.Equal(2, _fx.Stack.RecordCount);
    }

    [Fact]
    public void A_new_collider_without_renderers_up_to_the_booth_is_a_unit_box_and_a_flat_part_gets_a_small_one()
    {
        // Bare is handled before the plate exists. With a renderer already in the model, the climb
        // would stop there and the unit box fallback would not be reached.
        _fx.Add("Bare");
        var root = _fx.Build();
        Row(root.Children[0]).OnAddNewColliderClicked();

        // Any renderer in the model stops the climb at the model: this one is too flat to see.
        var flat = _fx.Add("Flat");
        var plate = Primitives.Create(PrimitiveType.Cube);
        plate.Transform.SetParent(flat.Transform, false);
        // A cube scaled to 0.0001 has nearly no extent; the expected 0.1 per axis shows that a
        // lower bound is applied to the collider size.
        plate.Transform.LocalScale = new Vector3(0.0001f);
        // Passing the old root refreshes the same tree, which now has Flat as its second child.
        _fx.Build(root);
        Row(root.Children[1]).OnAddNewColliderClicked();

        Assert.Equal(new[] { "Bare", "Flat" }, _fx.Record.ColliderDescriptions.Select(c => c.Target));
        Assert.All(_fx.Record.ColliderDescriptions, c => Assert.Equal(ColliderDescription.ColliderType.Box, c.Type));
        Assert.Equal(Vector3.One, _fx.Record.ColliderDescriptions[0].Size);
        Assert.Equal(new Vector3(0.1f), _fx.Record.ColliderDescriptions[1].Size);
    }

    [Fact]
    public void Stripping_counts_every_collider_node_and_removes_the_matched_entries()
    {
        // The subtree holds three collider components: a box on Arm, then a sphere and a box on
        // Hand. The record describes the first two, and the box on Hand has no entry.
        var arm = _fx.Add("Arm");
        arm.AddComponent<BoxCollider>();
        var hand = _fx.Add("Hand", arm);
        hand.AddComponent<SphereCollider>();
        hand.AddComponent<BoxCollider>();
        _fx.Record.ColliderDescriptions = new List<ColliderDescription>
        {
            new() { Target = "Arm" },
            new() { Target = "Arm/Hand", Type = ColliderDescription.ColliderType.Sphere },
            new() { Target = "Other" },
        };
        var root = _fx.Build();

        Row(root.Children[0]).OnStripCollidersClicked();

        Assert.Equal(new[] { "Other" }, _fx.Record.ColliderDescriptions.Select(c => c.Target));
        // The message counts the collider nodes, three, although two entries leave the list. Other
        // names no node in the tree and stays.
        Assert.Contains("Stripped 3 colliders", FadeMessages());
        // One undo brings both removed entries back, so the strip is a single step for the user.
        _fx.Stack.Undo(true, true);
        Assert.Equal(3, _fx.Record.ColliderDescriptions.Count);
    }

    [Fact]
    public void Stripping_a_subtree_without_colliders_says_so_and_records_nothing()
    {
        _fx.Add("Arm");
        var root = _fx.Build();

        Row(root.Children[0]).OnStripCollidersClicked();

        Assert.Contains("No colliders to remove", FadeMessages());
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void Deleting_an_added_node_removes_its_subtree_entries_in_one_undo_step_and_a_model_node_only_its_own()
    {
        var added = _fx.Add("Added");
        added.AddComponent<BoxCollider>();
        var inner = _fx.Add("Inner", added);
        inner.AddComponent<BoxCollider>();
        _fx.Add("Part");
        // Listing Part as a model path makes it a model node; Added is not listed and so counts as
        // added by the user. Deletion treats the two differently.
        _fx.Window.SetModelPaths(new[] { "Part" });
        // The inner entry comes first, so the node's own entry sits behind it in the same list.
        _fx.Record.TargetReferences = new List<TargetReference> { new() { Target = "Added/Inner" }, new() { Target = "Keep" }, new() { Target = "Added" }, new() { Target = "Part" } };
        _fx.Record.ColliderDescriptions = new List<ColliderDescription> { new() { Target = "Added/Inner" }, new() { Target = "Added" }, new() { Target = "Keep" } };
        var root = _fx.Build();

        // Entries for Added and Added/Inner leave both lists. Removing Added/Inner at index 0
        // moves Added from index 2 to 1, so a deletion that kept using the old index would hit the
        // wrong entry.
        Row(root.Children[0]).OnDeleteClicked();

        Assert.Equal(new[] { "Keep", "Part" }, _fx.Record.TargetReferences.Select(t => t.Target));
        Assert.Equal(new[] { "Keep" }, _fx.Record.ColliderDescriptions.Select(c => c.Target));
        _fx.Stack.Undo(true, true);
        // The exact order is compared, because undo must put entries back at their old positions
        // and not append them.
        Assert.Equal(new[] { "Added/Inner", "Keep", "Added", "Part" }, _fx.Record.TargetReferences.Select(t => t.Target));
        Assert.Equal(new[] { "Added/Inner", "Added", "Keep" }, _fx.Record.ColliderDescriptions.Select(c => c.Target));

        // The lists changed through delete and undo, so the nodes are matched to their entries
        // again before the next command.
        _fx.Build(root);
        Row(root.Children[1]).OnDeleteClicked();
        Assert.Equal(new[] { "Added/Inner", "Keep", "Added" }, _fx.Record.TargetReferences.Select(t => t.Target));
    }

    [Fact]
    public void The_row_lists_colliders_before_children_and_shows_delete_only_for_an_added_entry()
    {
        var part = _fx.Add("Part");
        part.AddComponent<BoxCollider>();
        _fx.Add("Child", part);
        _fx.Window.SetModelPaths(new[] { "Part" });
        _fx.Record.TargetReferences = new List<TargetReference> { new() { Target = "Part" }, new() { Target = "Part/Child" } };
        var root = _fx.Build();
        var row = Row(root.Children[0]);

        // The list mixes types: the collider target of Part comes first at index 0, then the child
        // node at index 1. Code that reads it by index must allow for the colliders in front.
        var list = row.GetCustomChildList(root.Children[0], row.Tracker!, out _)!;

        Assert.IsType<HierarchyColliderTarget>(list[0]);
        Assert.Same(root.Children[0].Children[0], list[1]);
        // Both nodes have an entry in the record; what separates them is the model path list,
        // which names Part but not Part/Child.
        Assert.True(root.Children[0].IsModelNode);
        Assert.False(root.Children[0].Children[0].IsModelNode);
        Assert.Equal(TypeInstanceTracker.ExpansionState.Expanded, row.Tracker!.ExpandedState);
    }
}
