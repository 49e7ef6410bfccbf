/*
 * Tests duplicating a target reference through the copy and paste handler, including the child
 * references and colliders that belong to it. The constructor builds the scene and the record,
 * opens the hierarchy window on the node tree, and expands rows in both windows so that their
 * trackers can be found by address. The test then copies and pastes one reference, checks the
 * record's lists, and undoes the step.
 */
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.EditorViews.Hierarchy;

/// <summary>A reference Door with children Door/Handle and Door/Lock and a collider on Door/Handle, its hierarchy window open.</summary>
public class TargetReferenceClipboardTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();
    private readonly JsonWindowFrame _hierarchyFrame;
    private readonly CopyCutPasteHandler _handler = new();

    public TargetReferenceClipboardTests()
    {
        StyleAssets.CreateManager();
        // Copy and paste go through a clipboard in memory, so the test neither reads nor
        // overwrites the one of the machine.
        UIEnvironment.Clipboard = new MemoryClipboard();
        _hierarchyFrame = _fx.HierarchyFrame();
        var door = _fx.Add("Door");
        _fx.Add("Handle", door).AddComponent<BoxCollider>();
        _fx.Add("Lock", door);
        // The lists are filled before Build, which matches the nodes to these entries.
        _fx.Record.TargetReferences.AddRange(new[] { "Door", "Door/Handle", "Door/Lock" }.Select(t => new TargetReference { Target = t }));
        _fx.Record.ColliderDescriptions.Add(new ColliderDescription { Target = "Door/Handle" });
        var root = _fx.Build();
        _hierarchyFrame.SetRootObject(root);
        // The first pass expands the trackers that exist so far, and the layout update can then
        // bring in trackers below them. The second pass expands those as well.
        _hierarchyFrame.RootTracker!.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        _hierarchyFrame.UpdateLayout();
        _hierarchyFrame.RootTracker!.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        _hierarchyFrame.UpdateLayout();
        // Expansion goes from the outer row inwards, because At throws for a row that has no
        // tracker yet. The layout update in Expand makes the next level available.
        Expand("ContentConfigurations");
        Expand("ContentConfigurations", "3");
        Expand("ContentConfigurations", "3", "TargetReferences");
        Expand("ContentConfigurations", "3", "ColliderDescriptions");
    }

    public void Dispose()
    {
        _hierarchyFrame.DisposePools();
        _fx.Dispose();
    }

    /// <summary>
    /// Fails with the joined address instead of returning null, so a wrong setup is reported at the
    /// row that was not found.
    /// </summary>
    private TypeInstanceTracker At(params string[] address) =>
        _fx.Tree.Frame.TryGetTrackerFromAddress(address, out var t, out _, true, false) ? t! : throw new Xunit.Sdk.XunitException("no row " + string.Join(".", address));

    private void Expand(params string[] address)
    {
        At(address).ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Tree.Frame.UpdateLayout();
    }

    [Fact]
    public void Duplicating_Door_copies_its_child_references_and_collider_under_Door1_and_one_undo_removes_all()
    {
        var door = At("ContentConfigurations", "3", "TargetReferences", "0");
        // The level is taken before the paste, so the test can tell that a single undo returns
        // exactly to it.
        int level = _fx.Stack.CurrentLevel;

        _handler.Copy(door);
        _handler.Paste(door, true);

        // Door is taken, so the copy becomes Door1, and the prefix changes in the children too:
        // Door/Handle becomes Door1/Handle. The copies stand behind the existing entries.
        Assert.Equal(new[] { "Door", "Door/Handle", "Door/Lock", "Door1", "Door1/Handle", "Door1/Lock" },
            _fx.Record.TargetReferences.Select(r => r.Target));
        Assert.Equal(new[] { "Door/Handle", "Door1/Handle" }, _fx.Record.ColliderDescriptions.Select(c => c.Target));
        // One undo must take back three references and one collider together; separate steps would
        // leave some of the copies in the record.
        _fx.Stack.Undo(false, false);
        Assert.Equal(level, _fx.Stack.CurrentLevel);
        Assert.Equal(new[] { "Door", "Door/Handle", "Door/Lock" }, _fx.Record.TargetReferences.Select(r => r.Target));
        Assert.Single(_fx.Record.ColliderDescriptions);
    }
}
