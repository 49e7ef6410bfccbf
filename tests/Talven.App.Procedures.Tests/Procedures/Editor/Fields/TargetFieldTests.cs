/*
 * Tests how inspector rows handle target references, drops of scene objects and the height of
 * operation lists. The constructor registers a small pump hierarchy with the player's reference
 * manager, which the display and reference tests resolve names against. The drop and list tests
 * open their own window over a TargetRoot and check the changed field or the undo stack.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector;

namespace Talven.Tests.Procedures.Editor.Fields;

/// <summary>
/// The field names are the addresses used with window.At, and the one operation gives the height
/// test a list that is not empty at first.
/// </summary>
public class TargetRoot
{
    public string Target = "";
    public Vector3 Scale = Vector3.One;
    public string Reference = "";
    public List<int> Operations = new() { 1 };
}

public class TargetFieldTests : IDisposable
{
    private readonly ProcedureFieldsFixture _fx = new();
    private readonly SceneObject _wheel;

    public TargetFieldTests()
    {
        var root = new SceneObject("Pump");
        var pivot = new SceneObject("ModelRoot");
        // Wheel hangs below ModelRoot, yet the expected reference is "pump1/Wheel": the pivot's
        // name is left out of the path.
        pivot.Transform.SetParent(root.Transform, false);
        _wheel = new SceneObject("Wheel");
        _wheel.Transform.SetParent(pivot.Transform, false);
        // Three different values make a swapped or uniform axis show up in the scale test.
        _wheel.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        _fx.Player.ReferenceManager.AddInstance(root.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "I#pump1" }, new ContentConfiguration());
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Only the part before the first slash is looked up. "pump1" becomes the object's name, while
    /// "ghost" stays as typed in red. An empty first part or blank text passes through unchanged,
    /// and noparse keeps a name such as "a&lt;b&gt;" from being read as markup.
    /// </summary>
    [Theory]
    [InlineData("pump1/a/b", "<noparse>Pump</noparse>/a/b")]
    [InlineData("ghost/a", "<color=red><noparse>ghost</noparse></color>/a")]
    [InlineData("/a/b", "/a/b")]
    [InlineData("  ", "  ")]
    [InlineData("a<b>/c", "<color=red><noparse>a<b></noparse></color>/c")]
    public void A_target_shows_its_objects_name_or_its_unregistered_reference_in_red(string text, string shown)
    {
        var row = InspectorTreeFixture.MakeTemplate<DisplayTargetString>("Target", 30f);
        Assert.Equal(shown, row.ProcessDisplayText(text, null));
    }

    [Fact]
    public void A_scale_drop_is_one_undo_step_and_an_unregistered_reference_drop_records_nothing()
    {
        var root = new TargetRoot();
        using var window = new Talven.Tests.Procedures.Inspector.Windows.WindowFixture();
        window.Show(root);
        var scale = new SceneObject("Scale Target").AddComponent<TransformScaleDragTarget>();
        scale.ApplyDrag(_wheel.Transform, window.At("Scale"));
        Assert.Equal(new Vector3(2f, 3f, 4f), root.Scale);
        Assert.Equal(1, window.Stack.RecordCount);

        var reference = new SceneObject("Reference Target").AddComponent<TransformReferenceDragTarget>();
        reference.SetReferenceManager(_fx.Player.ReferenceManager);
        // "Loose" belongs to no registered instance, so the count must stay at the one step left
        // by the scale drop. The wheel drop after it shows that the same target does accept a
        // registered object.
        reference.ApplyDrag(new SceneObject("Loose").Transform, window.At("Reference"));
        Assert.Equal(1, window.Stack.RecordCount);
        reference.ApplyDrag(_wheel.Transform, window.At("Reference"));
        Assert.Equal("pump1/Wheel", root.Reference);
    }

    [Fact]
    public void An_operation_list_with_an_element_starts_shorter_by_its_add_area()
    {
        var root = new TargetRoot();
        using var window = new Talven.Tests.Procedures.Inspector.Windows.WindowFixture();
        window.Show(root);
        var list = InspectorTreeFixture.MakeTemplate<DisplayEventOperationList>("Operations", 200f);
        var tracker = window.At("Operations");
        // With one element the start height is 200 less the add area; once the list is cleared,
        // the same tracker gives the full 200.
        Assert.Equal(200f - DisplayEventOperationList.AddAreaHeight, list.GetInitialExpandedHeight(tracker));
        root.Operations.Clear();
        Assert.Equal(200f, list.GetInitialExpandedHeight(tracker));
    }
}
