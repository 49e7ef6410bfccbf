/*
 * Checks what the sync handlers do when a row is selected or framed: whether the handles go away,
 * and which object the camera should focus on. HandlerOf looks up the handler for a type in a sync
 * that the constructor has initialised, and each test calls it with rows from a fixture's
 * inspector tree.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.EditorViews.Hierarchy;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Handlers;

public sealed class SelectionHandlerTests : IDisposable
{
    private readonly ProcedureEditViewSync _sync = new SceneObject("Sync").AddComponent<ProcedureEditViewSync>();

    public SelectionHandlerTests() => _sync.Init();

    public void Dispose() => SceneObject.DestroyImmediate(_sync.SceneObject);

    /// <summary>
    /// Throws with the type's name when no handler is registered, so a missing one fails here and
    /// not at a later null.
    /// </summary>
    private TypeSyncHandlerBase HandlerOf(Type type) => _sync.GetHandlerForType(type, out var handler) ? handler! : throw new Xunit.Sdk.XunitException("no handler for " + type);

    [Fact]
    public void Selecting_a_placeholder_reference_removes_the_handles()
    {
        using var fx = new HierarchyFixture();
        fx.Record.TargetReferences.Add(new TargetReference { Target = "Arm", IsTempPlaceHolder = true });
        fx.Build();
        // The fixture adds its record after three empty configurations, hence index 3.
        var row = fx.Tree.Frame.TryGetTrackerFromAddress(new[] { "ContentConfigurations", "3", "TargetReferences", "0" }, out var found, out _, true, false) ? found! : null;
        Assert.NotNull(row);
        _sync.TrackerInfo = new TrackerInfo(null, false);

        HandlerOf(typeof(TargetReference)).RefreshSelect(row!, new List<TypeInstanceTracker>());

        Assert.Null(_sync.TrackerInfo);
    }

    [Fact]
    public void A_hierarchy_row_frames_its_collider_when_that_is_selected_and_else_its_transform()
    {
        using var fx = new HierarchyFixture();
        var arm = fx.Add("Arm");
        var collider = arm.AddComponent<BoxCollider>();
        var node = new HierarchyTransformTarget { TargetTransform = arm.Transform };
        using var window = new WindowFixture();
        var root = window.Show(new HierarchyHolder { Node = node, Collider = new HierarchyColliderTarget(node, collider) });
        var handler = HandlerOf(typeof(HierarchyTransformTarget));
        var nodeRow = root.FindChildNamed("Node")!;

        // Without a selected path the node frames its transform; a path holding the collider's row
        // frames the collider instead.
        Assert.Same(arm.Transform, Assert.Single(handler.ListFocusObjects(nodeRow, null)!));
        Assert.Same(collider, Assert.Single(handler.ListFocusObjects(nodeRow, new List<TypeInstanceTracker> { root.FindChildNamed("Collider")! })!));
    }
}

/// <summary>
/// Root object whose two fields give the inspector a node row and a collider row that can be found
/// by name.
/// </summary>
public class HierarchyHolder
{
    public HierarchyTransformTarget? Node;
    public HierarchyColliderTarget? Collider;
}
