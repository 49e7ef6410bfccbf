using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Runtime;

namespace Talven.Tests.Procedures.Player.Detail;

public sealed class RevertHistoryTests : IDisposable
{
    private readonly ActionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Writes its name into a shared list when reverted; throws when told to.</summary>
    private sealed class Probe(List<string> order, string name, bool fails = false) : RevertAction
    {
        public override void Revert(ProcedurePlayer player)
        {
            order.Add(name);
            if (fails) throw new InvalidOperationException("broken " + name);
        }
    }

    [Fact]
    public void Rollback_undoes_stop_edit_then_main_changes_then_cleanup_newest_first_and_empties_every_list()
    {
        var order = new List<string>();
        var record = _f.Player.History.GetOperationRecord(new TestOperation(), true)!;
        record.RollbackActions.Add(new Probe(order, "r1"));
        record.RollbackActions.Add(new Probe(order, "r2"));
        record.StopEditActions.Add(new Probe(order, "e1"));
        record.StopEditActions.Add(new Probe(order, "e2"));
        record.CleanupActions.Add(new Probe(order, "c1"));

        record.RollbackEdit();
        Assert.Equal(new[] { "e2", "e1" }, order);
        record.Rollback();
        Assert.Equal(new[] { "e2", "e1", "r2", "r1", "c1" }, order);
        Assert.Empty(record.RollbackActions);
        Assert.Empty(record.StopEditActions);
        Assert.Empty(record.CleanupActions);
    }

    [Fact]
    public void A_throwing_revert_is_logged_and_the_rest_are_still_reverted()
    {
        var order = new List<string>();
        var record = new RevertRecord(_f.Player);
        record.RollbackActions.Add(new Probe(order, "a"));
        record.RollbackActions.Add(new Probe(order, "b", fails: true));
        record.RollbackActions.Add(new Probe(order, "c"));

        record.Rollback();

        Assert.Equal(new[] { "c", "b", "a" }, order);
        Assert.Empty(record.RollbackActions);
        Assert.Contains(_f.Log.Errors, e => e.StartsWith("[RevertRecord] Probe failed to revert: broken b"));
    }

    [Fact]
    public void Records_are_per_object_identity_made_only_when_asked_and_cleared_together()
    {
        var history = _f.Player.History;
        var step = new Step();
        var action = new VisibilityConfigurationAction();
        Assert.Null(history.GetStepRecord(step, false));
        var record = history.GetStepRecord(step, true);
        Assert.Same(record, history.GetStepRecord(step, false));
        Assert.Null(history.GetStepRecord(new Step(), false));
        history.GetActionRecord(action, true);
        history.Clear();
        Assert.Null(history.GetStepRecord(step, false));
        Assert.Null(history.GetActionRecord(action, false));
    }

    [Fact]
    public void Two_transform_applications_rolled_back_once_restore_the_first_pose_and_parent()
    {
        var cube = _f.Target("Cube");
        var holder = _f.Target("Holder");
        cube.Transform.LocalPosition = new Vector3(1, 2, 3);
        var action = new TransformConfigurationAction { Target = "Cube", Position = new Vector3(9, 9, 9), Scale = new Vector3(3), Parent = "Holder" };

        Assert.Null(action.SilentExecute(_f.Player, 1f));
        action.Position = new Vector3(-4, 0, 0);
        Assert.Null(action.SilentExecute(_f.Player, 1f));
        _f.Player.History.GetActionRecord(action, false)!.Rollback();

        Assert.Same(_f.Player.ProcedureElementsParent, cube.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), cube.Transform.LocalPosition);
        Assert.Equal(Vector3.One, cube.Transform.LocalScale);
        Assert.NotSame(holder.Transform, cube.Transform.Parent);
    }

    [Fact]
    public void A_hierarchy_revert_restores_every_descendant_and_a_gone_transform_is_skipped()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var grandchild = new SceneObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        var revert = new RevertTransformHierarchy(root.Transform);
        child.Transform.LocalPosition = Vector3.One;
        grandchild.Transform.LocalRotation = Mathx.AngleAxis(90, Vector3.UnitX);
        EngineObject.DestroyImmediate(root.Transform.GetChild(0).GetChild(0).SceneObject);

        revert.Revert(_f.Player);

        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Enable, false)]
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Disable, false)]
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Show, true)]
    [InlineData(VisibilityConfigurationAction.VisibilityStyle.Hide, true)]
    public void Visibility_rollback_restores_the_active_flag_and_only_for_show_and_hide_the_renderers(VisibilityConfigurationAction.VisibilityStyle style, bool restoresRenderers)
    {
        var cube = _f.Target("Cube");
        cube.SetActive(style != VisibilityConfigurationAction.VisibilityStyle.Enable);
        var renderer = cube.GetComponent<Renderer>()!;
        renderer.Enabled = style != VisibilityConfigurationAction.VisibilityStyle.Show;
        bool before = renderer.Enabled, activeBefore = cube.ActiveSelf;
        var action = new VisibilityConfigurationAction { Target = "Cube", Style = style };
        Assert.Null(action.SilentExecute(_f.Player, 1f));
        renderer.Enabled = !before; // changed by something else meanwhile

        _f.Player.History.GetActionRecord(action, false)!.Rollback();

        Assert.Equal(activeBefore, cube.ActiveSelf);
        Assert.Equal(restoresRenderers ? before : !before, renderer.Enabled);
    }

    [Fact]
    public void Reverts_of_destroyed_objects_do_nothing()
    {
        var cube = _f.Target("Cube");
        var record = new RevertRecord(_f.Player);
        record.RollbackActions.Add(new RevertTransform(cube.Transform));
        record.RollbackActions.Add(new RevertObjectVisibility(cube, new VisibilityConfigurationAction { Style = VisibilityConfigurationAction.VisibilityStyle.Hide }));
        record.RollbackActions.Add(new RevertCreateObject(cube));
        record.RollbackActions.Add(new RevertAddComponent<MeshRenderer>(cube.GetComponent<MeshRenderer>()));
        record.RollbackActions.Add(new RevertMaterialConfigurationAction(cube.GetComponent<MeshRenderer>(), 0));
        record.RollbackActions.Add(new RevertImageConfigurationAction(new MaterialState { RendererHolder = cube, SubmeshIndex = 0 }, null));
        EngineObject.DestroyImmediate(cube);

        record.Rollback();

        Assert.True(_f.Log.Errors.Count() == 0, string.Join("; ", _f.Log.Errors));
        Assert.Empty(record.RollbackActions);
    }

    [Fact]
    public void Created_objects_and_added_components_are_destroyed()
    {
        var made = new SceneObject("Made");
        var added = new SceneObject("Host").AddComponent<BoxCollider>();
        new RevertCreateObject(made).Revert(_f.Player);
        new RevertAddComponent<BoxCollider>(added).Revert(_f.Player);
        _f.Host.Step();
        Assert.True(made.IsDestroyed);
        Assert.True(added.IsDestroyed);
    }

    [Fact]
    public void A_guidance_revert_restores_the_previous_name_once()
    {
        var cache = _f.Player.StateCache;
        var record = new RevertRecord(_f.Player);
        cache.SetGuidance(_f.Player, "first", record);
        var second = new RevertRecord(_f.Player);
        cache.SetGuidance(_f.Player, "second", second);
        var revert = second.RollbackActions.Single();

        revert.Revert(_f.Player);
        cache.GetGuidance(out var guidance);
        Assert.Equal("first", guidance.GuidanceName);
        guidance.GuidanceName = "later";
        revert.Revert(_f.Player);
        Assert.Equal("later", guidance.GuidanceName);
    }

    [Fact]
    public void Material_values_preserved_twice_come_back_to_the_oldest_and_bad_slots_do_nothing()
    {
        var cube = _f.Target("Cube");
        var renderer = cube.GetComponent<MeshRenderer>()!;
        var material = renderer.Materials[0]!;
        material.SetFloat("_Glossiness", 0.1f);
        material.RenderQueue = 2000;
        var revert = new RevertMaterialConfigurationAction(renderer, 0);
        revert.PreserveFloat("_Glossiness");
        revert.PreserveQueue();
        material.SetFloat("_Glossiness", 0.5f);
        revert.PreserveFloat("_Glossiness");
        material.SetFloat("_Glossiness", 0.9f);
        material.RenderQueue = 3000;
        material.EnableKeyword("_EMISSION");

        revert.Revert(_f.Player);

        var now = renderer.Materials[0]!;
        Assert.Equal(0.1f, now.GetFloat("_Glossiness"), 3);
        Assert.Equal(2000, now.RenderQueue);
        Assert.False(new RevertMaterialConfigurationAction(renderer, 1).IsValid);
        Assert.False(new RevertMaterialConfigurationAction(null, 0).IsValid);
    }

    [Fact]
    public void An_image_revert_puts_the_old_material_and_its_texture_back()
    {
        var cube = _f.Target("Cube");
        var renderer = cube.GetComponent<MeshRenderer>()!;
        var old = renderer.SharedMaterial!;
        var texture = new Texture2D(4, 2);
        old.MainTexture = texture;
        var state = new MaterialState { RendererHolder = cube, SubmeshIndex = 0 };
        var revert = new RevertImageConfigurationAction(state, old);
        state.TextureName = "picture.png";
        old.MainTexture = null;
        renderer.SharedMaterial = new Material(old);

        revert.Revert(_f.Player);

        Assert.Null(state.TextureName);
        Assert.Same(old, renderer.SharedMaterial);
        Assert.Same(texture, old.MainTexture);
    }
}
