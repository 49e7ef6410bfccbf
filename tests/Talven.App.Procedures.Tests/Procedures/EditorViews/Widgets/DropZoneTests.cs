using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

public class DropTargetRoot
{
    public string? Target;
}

/// <summary>A drop zone that records the live transforms it is handed.</summary>
public class RecordingTransformRecipient : TransformRecipient
{
    public List<string> Applied { get; } = new();

    public override void ApplyTransformDrag(Transform liveTransform, TypeInstanceTracker target) => Applied.Add(liveTransform.Name);
}

public class DropZoneTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly EditorRoot _root = new();
    private readonly DropTargetRoot _value = new();
    private readonly JsonWindowFrame _sourceFrame;
    private readonly RecordingTransformRecipient _zone;

    public DropZoneTests()
    {
        _fx.Show(_value);
        var content = SceneObject.CreateWithTransform<RectTransform>("Source content");
        var pool = SceneObject.CreateWithTransform<RectTransform>("Source pool");
        _sourceFrame = new JsonWindowFrame(new JsonWindow(_root.Manager), (RectTransform)content.Transform, pool.Transform);
        _zone = new SceneObject("Zone").AddComponent<RecordingTransformRecipient>();
        _zone.SetTarget(_fx.At("Target"));
    }

    public void Dispose() => _fx.Dispose();

    private TypeInstanceTracker Source(object? value, TypeInstanceTracker? parent = null) =>
        new(_sourceFrame, value?.GetType() ?? typeof(object), value, null, null, null, parent, "n");

    private static HierarchyTransformTarget Node(string? name) =>
        new() { TargetTransform = name is null ? null : new SceneObject(name).Transform };

    [Fact]
    public void A_hierarchy_node_writes_the_names_below_the_root_and_an_unnamed_tracker_leaves_two_separators()
    {
        var root = Source(Node("Model"));
        var a = Source(Node("A"), root);
        var unnamed = Source(Node(null), a);
        var b = Source(Node("B"), unnamed);

        _zone.ApplyDrag(b);

        Assert.Equal("A//B", _value.Target);
        Assert.Equal(1, _fx.Stack.RecordCount);
    }

    [Fact]
    public void The_root_node_itself_writes_nothing()
    {
        _zone.ApplyDrag(Source(Node(null)));

        Assert.Null(_value.Target);
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void A_transform_goes_to_the_subclass_and_another_value_is_logged()
    {
        _zone.ApplyDrag(Source(new SceneObject("Lever").Transform));
        _zone.ApplyDrag(Source(new ContentConfiguration()));

        Assert.Equal(new[] { "Lever" }, _zone.Applied);
        Assert.Contains(_fx.Tree.Log.Infos, l => l.EndsWith("Could not apply drag for type ContentConfiguration", StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_instance_resolves_through_the_reference_manager_and_an_unknown_one_is_its_error()
    {
        _zone.ApplyDrag(Source(new ContentInstance { UID = "i#missing" }));

        Assert.Empty(_zone.Applied);
        Assert.Contains(_fx.Tree.Log.Errors, l => l.Contains("Could not find Procedure object with reference", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(typeof(Transform), true)]
    [InlineData(typeof(RectTransform), true)]
    [InlineData(typeof(ContentInstance), true)]
    [InlineData(typeof(HierarchyTransformTarget), true)]
    [InlineData(typeof(HierarchyColliderTarget), false)]
    [InlineData(typeof(string), false)]
    public void The_zone_takes_transforms_instances_and_hierarchy_nodes(Type type, bool supported) =>
        Assert.Equal(supported, _zone.IsTypeSupported(type));
}
