/*
 * Checks the rows that the content hierarchy window shows for a model, from their order and
 * indentation to their icons and buttons. The constructor creates the style and popup managers,
 * builds the window from its template and registers it with the fixture's manager. Each test adds
 * parts to the fixture's model, then calls ShownRows to build the tree, lay it out and collect the
 * rows. The assertions read the rows' own labels, icons and buttons.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Hierarchy;

/// <summary>The content hierarchy window as the builder makes it, showing the tree of a small model.</summary>
public sealed class ContentHierarchyWindowTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();
    private readonly JsonWindow _window;
    private readonly JsonWindowFrame _frame;

    public ContentHierarchyWindowTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _window = ContentConfigurationWindowAssets.ContentHierarchyTemplate().Create(_fx.Tree.Manager, null);
        _frame = _window.GetFrameFromId(ProcedureContentConfigurationWindow.HierarchyFrameId)!;
        // Tall enough that every row is within the viewport.
        ((RectTransform)_window.WindowObject!.Transform).SizeDelta = new Vector2(BuilderWindowAssets.SecondaryWidth, 2000f);
        _fx.Tree.Manager.RegisterWindow(_window);
    }

    public void Dispose()
    {
        _frame.DisposePools();
        _fx.Dispose();
    }

    /// <summary>
    /// Parts, references and collider descriptions must be in place before this call, because the
    /// tree is built here. Passing false leaves out inactive objects, so only rows on display are
    /// returned.
    /// </summary>
    private List<DisplayBase> ShownRows()
    {
        var root = _fx.Build();
        _frame.SetRootObject(root);
        _frame.UpdateLayout();
        return _frame.ContentArea.SceneObject.GetComponentsInChildren<DisplayBase>(false).ToList();
    }

    /// <summary>
    /// Single throws when no row or more than one has the name, so part names must be unique within
    /// a test.
    /// </summary>
    private static DisplayHierarchyTargetReference NodeRow(IEnumerable<DisplayBase> rows, string name) =>
        rows.OfType<DisplayHierarchyTargetReference>().Single(r => r._calloutText!.Text == name);

    [Fact]
    public void Each_transform_gets_a_named_row_with_its_colliders_and_children_indented_below_it()
    {
        var body = _fx.Add("Body");
        body.AddComponent<BoxCollider>();
        _fx.Add("Wheel", body).AddComponent<MeshRenderer>();
        // Targets are paths below the model's root without its own name, so the wheel is
        // "Body/Wheel" and not "Pump/Body/Wheel".
        _fx.Record.TargetReferences = new List<TargetReference> { new() { Target = "Body/Wheel" } };
        _fx.Record.ColliderDescriptions = new List<ColliderDescription> { new() { Target = "Body", Type = ColliderDescription.ColliderType.Box } };

        var rows = ShownRows();
        // One row per node: no generic rows of the nodes' own fields.
        Assert.Equal(new[] { "Pump", "Body", "Wheel" }, rows.OfType<DisplayHierarchyTargetReference>().Select(r => r._calloutText!.Text));
        Assert.Single(rows.OfType<DisplayHierarchyColliderTarget>());
        // Three transforms and one collider make four rows; any further row would be a generic one
        // for a node's field.
        Assert.Equal(4, rows.Count);
        Assert.DoesNotContain(rows, r => r._label is { } label && label.SceneObject.ActiveInHierarchy && label.Text.Contains("tracker", StringComparison.OrdinalIgnoreCase));
        var collider = rows.OfType<DisplayHierarchyColliderTarget>().Single();
        collider.QuickUpdate();
        Assert.Equal("Box", collider._label!.Text);

        var (pump, bodyRow, wheel) = (NodeRow(rows, "Pump"), NodeRow(rows, "Body"), NodeRow(rows, "Wheel"));
        // Indentation is read from the X position, which has to grow with each level of the tree.
        Assert.True(bodyRow.Transform.Position.X > pump.Transform.Position.X);
        Assert.True(wheel.Transform.Position.X > bodyRow.Transform.Position.X);
        Assert.True(collider.Transform.Position.X > pump.Transform.Position.X);
        // The overridden part is tinted and its mesh marked; the others are plain.
        Assert.True(wheel._targetReferenceBackground!.ActiveSelf);
        Assert.False(bodyRow._targetReferenceBackground!.ActiveSelf);
        Assert.True(wheel._meshIcon!.ActiveSelf);
        Assert.False(bodyRow._meshIcon!.ActiveSelf);
        Assert.Equal(new[] { "addtarget", "addcollider", "autoaddcolliders", "stripcolliders" }, pump._addNewDropdown!.Options.Select(o => o.Key));
    }

    [Fact]
    public void The_visibility_switch_of_a_mesh_row_hides_and_shows_its_renderer_and_a_part_without_mesh_has_none()
    {
        var renderer = _fx.Add("Wheel").AddComponent<MeshRenderer>();
        _fx.Add("Empty");
        var rows = ShownRows();
        var (wheel, empty) = (NodeRow(rows, "Wheel"), NodeRow(rows, "Empty"));

        // The renderer starts enabled, so the first click turns it off and swaps the icons, and
        // the second click reverses both.
        wheel._visibilityButton!.OnClick.Invoke();

        Assert.False(renderer.Enabled);
        Assert.True(wheel._visibilityOff!.SceneObject.ActiveSelf);
        Assert.False(wheel._visibilityOn!.SceneObject.ActiveSelf);
        // With no renderer to switch, the whole button is hidden and not just its icons.
        Assert.False(empty._visibilityButton!.SceneObject.ActiveSelf);

        wheel._visibilityButton.OnClick.Invoke();

        Assert.True(renderer.Enabled);
        Assert.True(wheel._visibilityOn.SceneObject.ActiveSelf);
    }
}
