using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Platform.Gizmos;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.EditorViews.Hierarchy;
using Kind = Talven.Common.Procedures.ColliderDescription.ColliderType;
using Axis = Talven.Common.Procedures.ColliderDescription.CapsuleDirection;

namespace Talven.Tests.Procedures.EditorViews;

public class ColliderDescriptionHandlerTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static ColliderDescription Capsule() => new() { Target = "Arm", Type = Kind.Capsule, Center = new Vector3(0f, 1f, 0f), Radius = 0.5f, Height = 3f, Direction = Axis.Z };

    private static ColliderDescription Box() => new() { Target = "Arm", Type = Kind.Box, Size = new Vector3(2f, 4f, 1f) };

    [Fact]
    public void A_capsule_becomes_a_box_around_it_or_a_sphere_of_its_half_length()
    {
        var box = ColliderDescriptionSyncHandler.BuildNewColliderDescription(Capsule(), Kind.Box);
        var sphere = ColliderDescriptionSyncHandler.BuildNewColliderDescription(Capsule(), Kind.Sphere);

        Assert.Equal(new Vector3(1f, 1f, 3f), box.Size);
        Assert.Equal(new Vector3(0f, 1f, 0f), box.Center);
        Assert.Equal("Arm", box.Target);
        Assert.Equal(1.5f, sphere.Radius);
        Assert.Null(sphere.Size);
    }

    [Fact]
    public void A_box_becomes_a_capsule_along_its_longest_side_or_a_sphere_of_its_mean_half_size()
    {
        var capsule = ColliderDescriptionSyncHandler.BuildNewColliderDescription(Box(), Kind.Capsule);
        var sphere = ColliderDescriptionSyncHandler.BuildNewColliderDescription(Box(), Kind.Sphere);

        Assert.Equal((Axis.Y, 1f, 4f), (capsule.Direction!.Value, capsule.Radius!.Value, capsule.Height!.Value));
        Assert.Equal(7f / 6f, sphere.Radius!.Value, 5);
    }

    [Fact]
    public void A_new_capsule_axis_keeps_centre_radius_and_height()
    {
        var turned = ColliderDescriptionSyncHandler.CloneCapsuleDescription(Capsule(), Axis.X);

        Assert.Equal((Kind.Capsule, Axis.X, 0.5f, 3f, new Vector3(0f, 1f, 0f)), (turned.Type, turned.Direction!.Value, turned.Radius!.Value, turned.Height!.Value, turned.Center));
    }

    [Fact]
    public void A_kind_change_replaces_the_description_in_one_undo_step_and_other_changes_are_plain()
    {
        _fx.Record.ColliderDescriptions.Add(Capsule());
        _fx.Build();
        var handler = new ColliderDescriptionSyncHandler(new ProcedureEditViewSync());
        var address = new List<string> { "ContentConfigurations", "3", "ColliderDescriptions", "0" };
        var typeRow = new SetActionRecord(_fx.Stack, new List<string>(address) { "Type" }, Kind.Box, typeof(Kind), _fx.Window);
        typeRow.RegisterUndoStack(_fx.Stack);

        var upgrade = handler.UpgradeSetAction(typeRow, address, _fx.Record.ColliderDescriptions[0], Kind.Box, new List<string> { "Type" });
        Assert.Null(handler.UpgradeSetAction(typeRow, address, _fx.Record.ColliderDescriptions[0], 2f, new List<string> { "Radius" }));
        Assert.Null(handler.UpgradeSetAction(typeRow, address, Box(), Axis.X, new List<string> { "Direction" }));

        _fx.Stack.RecordAndPerformAction(upgrade!, false);
        Assert.Equal((Kind.Box, new Vector3(1f, 1f, 3f)), (_fx.Record.ColliderDescriptions[0].Type, _fx.Record.ColliderDescriptions[0].Size!.Value));
        _fx.Stack.Undo(true, true);
        Assert.Equal((Kind.Capsule, Axis.Z), (_fx.Record.ColliderDescriptions[0].Type, _fx.Record.ColliderDescriptions[0].Direction!.Value));
    }

    [Fact]
    public void A_box_without_a_size_is_filled_from_the_part_and_a_reselection_replaces_the_collider_object()
    {
        var arm = _fx.Add("Arm");
        var description = new ColliderDescription { Target = "Arm", Type = Kind.Box };
        var info = new TrackerInfo(null, false);

        ColliderDescriptionSyncHandler.SetupColliderObject(description, _fx.Model, info, out var first, out var centre);
        ColliderDescriptionSyncHandler.SetupColliderObject(description, _fx.Model, info, out var second, out var centreAgain);

        Assert.NotNull(description.Size);
        Assert.False(first);
        Assert.Same(arm.Transform, second.Transform.Parent);
        Assert.Equal(description.Size, second.GetComponent<BoxCollider>()!.Size);
        Assert.Same(centre, centreAgain);
        Assert.Equal(2, arm.Transform.ChildCount);
    }

    [Fact]
    public void After_a_kind_change_the_gizmo_takes_a_behaviour_of_the_new_kind_aimed_at_the_new_collider()
    {
        _fx.Add("Arm");
        var gizmo = GizmoRegistry.CreatePlainGizmo();
        var info = new TrackerInfo(null, false) { ColliderPrimitive = Kind.Box };
        ProcedureEditViewSync.SetColliderGizmoHandleSettings(gizmo, info);
        var description = Capsule();
        ColliderDescriptionSyncHandler.SetupColliderObject(description, _fx.Model, info, out var colliderObject, out _);
        info.ColliderObject = colliderObject;
        info.ColliderPrimitive = Kind.Capsule;

        ProcedureEditViewSync.SetColliderGizmoTargetSettings(gizmo, info);

        var behaviour = Assert.IsType<CapsuleColliderGizmoBehaviour>(Assert.Single(gizmo.Behaviours));
        Assert.Same(colliderObject.GetComponent<CapsuleCollider>(), behaviour.Target);
        Assert.True(gizmo.Enabled);
        GizmoRegistry.Remove(gizmo);
    }

    [Fact]
    public void A_drag_writes_only_fields_that_moved_past_their_margins_and_ends_as_one_undo_step()
    {
        var arm = _fx.Add("Arm");
        _fx.Record.ColliderDescriptions.Add(Capsule());
        _fx.Build();
        var row = _fx.Tree.Frame.TryGetTrackerFromAddress(new[] { "ContentConfigurations", "3", "ColliderDescriptions", "0" }, out var found, out _, true, false) ? found! : null;
        Assert.NotNull(row);
        var sync = new ProcedureEditViewSync();
        sync.Init();
        var info = new TrackerInfo(row, false);
        info.SetUpdateColliderTrackerFunc(ColliderDescriptionSyncHandler.UpdateTracker);
        ColliderDescriptionSyncHandler.SetupColliderObject(_fx.Record.ColliderDescriptions[0], _fx.Model, info, out var colliderObject, out _);
        info.ColliderObject = colliderObject;
        sync.TrackerInfo = info;
        var gizmo = GizmoRegistry.CreatePlainGizmo();
        var capsule = colliderObject.GetComponent<CapsuleCollider>()!;

        sync.OnColliderGizmoDragBegin(gizmo, 0);
        capsule.Radius = 0.5005f;
        capsule.Height = 3.5f;
        sync.OnColliderGizmoDragEnd(gizmo, 0);

        var entry = _fx.Record.ColliderDescriptions[0];
        Assert.Equal((0.5f, 3.5f), (entry.Radius!.Value, entry.Height!.Value));
        Assert.Equal(1, _fx.Stack.RecordCount);
        _fx.Stack.Undo(true, true);
        Assert.Equal(3f, _fx.Record.ColliderDescriptions[0].Height);
        GizmoRegistry.Remove(gizmo);
    }

    /// <summary>
    /// The description selected in the configuration window while the content hierarchy shows the part with its own
    /// collider of the described kind: the sync has put its collider gizmo on the temporary collider.
    /// </summary>
    private (ProcedureEditViewSync Sync, TypeInstanceTracker Row, SceneObject Part) Selected<T>(ColliderDescription description) where T : Collider, new()
    {
        var arm = _fx.Add("Arm");
        arm.AddComponent<T>();
        _fx.Record.ColliderDescriptions.Add(description);
        var hierarchy = _fx.HierarchyFrame();
        hierarchy.SetRootObject(_fx.Build());
        hierarchy.UpdateLayout();
        var sync = new SceneObject("Sync").AddComponent<ProcedureEditViewSync>();
        sync.Init(null, _fx.Tree.Manager);
        var row = _fx.Tree.Frame.TryGetTrackerFromAddress(new[] { "ContentConfigurations", "3", "ColliderDescriptions", "0" }, out var found, out _, true, false) ? found! : null;
        Assert.NotNull(row);
        _fx.Tree.Manager.SetSelectedItemInternal(row, false);
        _fx.Tree.Host.RunUntil(() => sync.CurrentManipulatedObject is not null && sync.ColliderGizmo is not null, 100, "the collider gizmo");
        return (sync, row!, arm);
    }

    private void Edit(TypeInstanceTracker row, string field, object value)
    {
        row.FindChildNamed(field)!.RecordAndPerformSetAction(value, false);
        _fx.Tree.Host.Step(3);
    }

    private static SceneObject Temp(SceneObject part, string name) => part.Transform.Children.Single(c => c.Name == name).SceneObject;

    [Fact]
    public void Inspector_edits_of_a_box_reach_its_temporary_collider_the_parts_own_collider_and_the_centre_handle()
    {
        var (sync, row, arm) = Selected<BoxCollider>(new ColliderDescription { Target = "Arm", Type = Kind.Box, Size = Vector3.One });
        var temp = Temp(arm, ColliderDescriptionSyncHandler.ColliderObjectName).GetComponent<BoxCollider>()!;
        var own = arm.GetComponent<BoxCollider>()!;
        var centre = Temp(arm, ColliderDescriptionSyncHandler.ColliderCenterTransformName);
        Assert.Same(centre, sync.CurrentManipulatedObject);

        Edit(row, "Size", new Vector3(2f, 3f, 4f));
        Edit(row, "Center", new Vector3(0f, 0.5f, -1f));

        Assert.Equal((new Vector3(2f, 3f, 4f), new Vector3(0f, 0.5f, -1f)), (temp.Size, temp.Center));
        Assert.Equal((new Vector3(2f, 3f, 4f), new Vector3(0f, 0.5f, -1f)), (own.Size, own.Center));
        Assert.Equal(new Vector3(0f, 0.5f, -1f), centre.Transform.LocalPosition);
        Assert.True(sync.ColliderGizmo!.Enabled);
        SceneObject.DestroyImmediate(sync.SceneObject);
    }

    [Fact]
    public void Inspector_edits_of_a_capsule_reach_its_radius_and_height_and_a_part_collider_of_another_kind_is_left_alone()
    {
        var (sync, row, arm) = Selected<SphereCollider>(Capsule());
        var temp = Temp(arm, ColliderDescriptionSyncHandler.ColliderObjectName).GetComponent<CapsuleCollider>()!;
        var own = arm.GetComponent<SphereCollider>()!;
        float ownRadius = own.Radius;

        Edit(row, "Radius", 0.25f);
        Edit(row, "Height", 5f);

        Assert.Equal((0.25f, 5f, (int)Axis.Z), (temp.Radius, temp.Height, temp.Direction));
        Assert.Equal(ownRadius, own.Radius);
        SceneObject.DestroyImmediate(sync.SceneObject);
    }

    [Fact]
    public void An_inspector_edit_of_a_sphere_radius_reaches_both_colliders_and_one_undo_takes_both_back()
    {
        var (sync, row, arm) = Selected<SphereCollider>(new ColliderDescription { Target = "Arm", Type = Kind.Sphere, Radius = 1f });
        var temp = Temp(arm, ColliderDescriptionSyncHandler.ColliderObjectName).GetComponent<SphereCollider>()!;
        var own = arm.GetComponent<SphereCollider>()!;

        Edit(row, "Radius", 0.75f);
        Assert.Equal((0.75f, 0.75f), (temp.Radius, own.Radius));

        _fx.Stack.Undo(true, true);
        _fx.Tree.Host.Step(3);
        Assert.Equal(1f, _fx.Record.ColliderDescriptions[0].Radius);
        Assert.Equal((1f, 1f), (temp.Radius, own.Radius));
        SceneObject.DestroyImmediate(sync.SceneObject);
    }
}
