/*
 * Covers rows that show plain scene objects, the row for placed elements, and the icon hints on
 * the reference drop zone. The engine host is created first, and the scene objects of the tests
 * live in it. Row tests ask GetCustomChildList which transforms would appear as children; the drop
 * zone test sets a target and reads which icons are active. A log capture runs alongside for the
 * error expected on a null object.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.EditorViews.Hierarchy;

public class SceneRowTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    /// <summary>
    /// Released in reverse order of creation, so the log capture ends while the engine host still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The rows return an untyped list; the cast throws if a row hands out anything other than
    /// transforms.
    /// </summary>
    private static List<string> Names(System.Collections.IList? list) => list!.Cast<Transform>().Select(t => t.Name).ToList();

    [Fact]
    public void Scene_transform_rows_leave_out_edit_aids_and_blocked_children_and_show_what_the_object_carries()
    {
        var part = new SceneObject("Part");
        part.AddComponent<BoxCollider>();
        part.AddComponent<AnimationReference>();
        // Three children, of which one may appear: __CHILDGIZMO__ is an edit aid and Blocked
        // carries the blocker component.
        Child(part, "Kept");
        Child(part, "__CHILDGIZMO__");
        Child(part, "Blocked").AddComponent<DisplayHierarchyTransformBlocker>();
        var row = new SceneObject("Row").AddComponent<DisplayHierarchyTransform>();
        // The icons are assigned before SetTracker, because that call switches them according to
        // the components on the object. Part has a collider and an animation reference but no
        // mesh.
        row._colliderIcon = new SceneObject("Collider icon");
        row._meshIcon = new SceneObject("Mesh icon");
        var tracker = new TypeInstanceTracker(part.Transform, null);

        row.SetTracker(tracker);

        Assert.Equal(new[] { "Kept" }, Names(row.GetCustomChildList(part.Transform, tracker, out _)));
        Assert.True(row._colliderIcon.ActiveSelf);
        Assert.False(row._meshIcon.ActiveSelf);
        Assert.True(row._hasAnimation);
    }

    [Fact]
    public void A_scene_object_row_opens_the_pivot_and_a_missing_object_has_no_children()
    {
        var root = new SceneObject("Model");
        Child(root, "ModelRoot");
        Child(root, "Other");
        var row = new SceneObject("Row").AddComponent<DisplayRootSceneObject>();
        var tracker = new TypeInstanceTracker(root, null);

        // Besides the children, the row hands back a callback to be run on a child's tracker. It
        // is invoked by hand here, and for ModelRoot it sets the expanded state.
        var children = row.GetCustomChildList(root, tracker, out var init);
        var pivot = new TypeInstanceTracker(children![0], tracker);
        init!(pivot);

        Assert.Equal(new[] { "ModelRoot", "Other" }, Names(children));
        Assert.Equal(TypeInstanceTracker.ExpansionState.Expanded, pivot.ExpandedState);
        // A null object gives an empty list and not null, so callers can go through it without a
        // check. The logged error names the tracker by its Counter.
        Assert.Empty(row.GetCustomChildList(null, tracker, out _)!);
        Assert.Contains(_log.Errors, e => e.Contains("Trying to access null gameObject for tracker " + tracker.Counter, StringComparison.Ordinal));
    }

    [Fact]
    public void The_elements_parent_row_lists_placed_objects_without_edit_aids()
    {
        // The row's value is the ElementsParent component, and the children listed are those of
        // the object it sits on.
        var parent = new SceneObject("Elements").AddComponent<ElementsParent>();
        Child(parent.SceneObject, "Question window");
        Child(parent.SceneObject, "__TEMPGIZMO__");
        var row = new SceneObject("Row").AddComponent<DisplayElementsParent>();

        Assert.Equal(new[] { "Question window" }, Names(row.GetCustomChildList(parent, new TypeInstanceTracker(parent, null), out _)));
    }

    [Theory]
    [InlineData(typeof(MaterialConfigurationAction), "mesh")]
    [InlineData(typeof(ObjectCollisionOperation), "collider")]
    [InlineData(typeof(AnimationConfigurationAction), "animation")]
    [InlineData(typeof(PlayVideoConfigurationAction), "video")]
    [InlineData(typeof(EquipConfigurationAction), "equip")]
    [InlineData(typeof(WaitOperation), "")]
    public void The_reference_drop_zone_hints_what_the_record_needs_of_the_object(Type record, string shown)
    {
        // The five icon objects are keyed by the names used in the test data, so the names of the
        // active icons can be joined and compared as one string.
        var zone = new SceneObject("Zone").AddComponent<TransformReferenceDragTargetWithIconHints>();
        var icons = new[] { "mesh", "collider", "animation", "video", "equip" }.ToDictionary(n => n, n => new SceneObject(n));
        (zone._meshIcon, zone._colliderIcon, zone._animationIcon, zone._videoIcon, zone._equipIcon) =
            (icons["mesh"], icons["collider"], icons["animation"], icons["video"], icons["equip"]);
        // The hint depends on the record that owns the reference, not on the reference itself: the
        // target's value is just a string, and the parent tracker holds the record.
        var parent = new TypeInstanceTracker(Activator.CreateInstance(record), null);

        zone.SetTarget(new TypeInstanceTracker("ref", parent));

        // The full joined string is compared, so an extra active icon fails the test too. For
        // WaitOperation the result is empty, meaning no icon is left on.
        Assert.Equal(shown, string.Join(",", icons.Where(i => i.Value.ActiveSelf).Select(i => i.Key)));
    }
}
