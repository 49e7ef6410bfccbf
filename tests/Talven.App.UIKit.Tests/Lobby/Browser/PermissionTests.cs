/*
 * Checks role-based permissions from the shared manager up to the controls they gate. The manager
 * holds one current role and a global block in static state; requirements compare themselves with
 * it and report changes, and a gate component applies its requirement's result, together with an
 * optional extra condition, to a button. A config component feeds the manager from the role of the
 * selected workspace. Tests therefore set the role first, then build the requirement or gate, then
 * change the role and look at the outcome.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.Tests.Foundation;
using Talven.UI.DUZ;
using static Talven.ContentSystem.PermissionSystem.UserPermission;

namespace Talven.Tests.Lobby.Browser;

public class PermissionTests : UITestBase
{
    /// <summary>
    /// Sets both the role and the global block on every call, because they live in static state and
    /// would otherwise carry over from an earlier call. The requirement is asked directly, without
    /// being initialised.
    /// </summary>
    private static bool Has(UserPermission user, UserPermission required, bool block = false, bool overrideBlock = false)
    {
        PermissionManager.SetPermission(user);
        PermissionManager.GlobalBlock = block;
        var requirement = new TalvenPermission { UserPermission = required };
        requirement.OverrideBlockPermission = overrideBlock;
        return PermissionManager.HasPermission(requirement);
    }

    /// <summary>
    /// Roles are not a simple ladder here: Admin passes a plain Author requirement but fails a
    /// plain Viewer one. A requirement meant for viewers and admins alike has to name both, as the
    /// combined rows do.
    /// </summary>
    [Theory]
    // Any is met by every role, None by none, and None never meets anything.
    [InlineData(Viewer, Any, true)]
    [InlineData(None, Any, false)]
    [InlineData(Admin, None, false)]
    // Author alone is met by Author and Admin.
    [InlineData(Author, Author, true)]
    [InlineData(Admin, Author, true)]
    [InlineData(Viewer, Author, false)]
    // Viewer alone is met only by Viewer: not by Admin.
    [InlineData(Viewer, Viewer, true)]
    [InlineData(Admin, Viewer, false)]
    [InlineData(Author, Viewer, false)]
    // A combined requirement is met by each of its roles.
    [InlineData(Viewer, Viewer | Author | Admin, true)]
    [InlineData(Author, Viewer | Author | Admin, true)]
    [InlineData(Admin, Viewer | Author | Admin, true)]
    [InlineData(Guest, Viewer | Author | Admin, false)]
    [InlineData(Admin, Author | Admin, true)]
    // 0 (before any role) and Any meet everything but None.
    [InlineData((UserPermission)0, Viewer, true)]
    [InlineData((UserPermission)0, Admin, true)]
    [InlineData((UserPermission)0, None, false)]
    [InlineData(Any, Admin, true)]
    [InlineData(Any, None, false)]
    public void HasPermission_follows_the_role_table(UserPermission user, UserPermission required, bool expected) =>
        Assert.Equal(expected, Has(user, required));

    /// <summary>
    /// Admin against Any passes when nothing is blocked, so the failure in both rows comes from the
    /// block alone.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_global_or_own_block_fails_every_requirement(bool global, bool own) =>
        Assert.False(Has(Admin, Any, global, own));

    [Fact]
    public void Change_events_fire_once_per_real_change_and_new_handlers_are_called_at_once()
    {
        var seen = new List<UserPermission>();
        int plain = 0;
        PermissionManager.PermissionsChanged += seen.Add;
        PermissionManager.PermissionsChangedNoParams += () => plain++;
        // Subscribing already delivered the current role, which is 0 before any is set.
        Assert.Equal(new UserPermission[] { 0 }, seen);
        Assert.Equal(1, plain);
        PermissionManager.SetPermission(Author);
        PermissionManager.SetPermission(Author);
        PermissionManager.UserPermission = Author;
        PermissionManager.GlobalBlock = true;
        PermissionManager.GlobalBlock = true;
        // The calls are 0 on subscribing, Author for the role and Author again for the block,
        // which changes the outcome but not the role. The three repeated assignments add nothing.
        Assert.Equal(new UserPermission[] { 0, Author, Author }, seen);
        Assert.Equal(3, plain);
        // The global block is on at this point, so these two answer from the role alone and do not
        // say whether a requirement would pass.
        Assert.True(PermissionManager.AuthorOrHigher());
        Assert.True(PermissionManager.ViewerOrHigher());
        // The copy takes the role, and its own block is set while the global one is on.
        var copy = PermissionManager.ToPermission();
        Assert.Equal(Author, copy.UserPermission);
        Assert.True(copy.OverrideBlockPermission);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_does_not_stop_the_other_event()
    {
        using var log = new LogCapture(reset: false);
        // The handler is also called on subscribing, when the role is still 0, so it throws only
        // for Admin; otherwise it would fail before the change under test.
        PermissionManager.PermissionsChangedNoParams += () => { if (PermissionManager.UserPermission == Admin) throw new InvalidOperationException("boom"); };
        var seen = new List<UserPermission>();
        PermissionManager.PermissionsChanged += seen.Add;
        PermissionManager.SetPermission(Admin);
        Assert.Single(log.Exceptions);
        // The other event still delivered Admin despite the exception.
        Assert.Equal(Admin, seen[^1]);
    }

    [Fact]
    public void A_requirement_re_evaluates_until_torn_down_and_reports_only_changes()
    {
        PermissionManager.SetPermission(Viewer);
        var requirement = new TalvenPermission { UserPermission = Author };
        requirement.Initialize();
        var states = new List<bool>();
        requirement.PermissionStateChanged += states.Add;
        PermissionManager.SetPermission(Admin);
        PermissionManager.SetPermission(Author);
        requirement.OverrideBlockPermission = true;
        requirement.OverrideBlockPermission = false;
        requirement.SetUserPermission(Viewer);
        // Traced: false on subscribing (Viewer against Author), true for Admin, nothing for Author
        // as it passes too, false and true as the own block goes on and off, then false because
        // Author does not meet a plain Viewer requirement.
        Assert.Equal(new[] { false, true, false, true, false }, states);
        requirement.Dispose();
        // Viewer would now meet the requirement, so the flag staying false and the count staying
        // at 5 show that it no longer listens.
        PermissionManager.SetPermission(Viewer);
        Assert.False(requirement.PermissionEnabled);
        Assert.Equal(5, states.Count);
    }

    [Theory]
    [InlineData(TalvenRole.Admin, Admin)]
    [InlineData(TalvenRole.Author, Author)]
    [InlineData(TalvenRole.Viewer, Viewer)]
#pragma warning disable CS0618 // the retired guest role still maps
    [InlineData(TalvenRole.Guest, Viewer)]
#pragma warning restore CS0618
    public void The_config_maps_the_selected_workspace_role(TalvenRole role, UserPermission expected)
    {
        var config = UIObject.Create("Permissions").AddComponent<PermissionConfig>();
        Assert.Equal(Any, PermissionManager.UserPermission);
        var user = new TalvenUserState();
        user.Publish(true);
        // Subscribing applies the default workspace record (no workspace yet): Viewer.
        Assert.Equal(Viewer, PermissionManager.UserPermission);
        user.SelectedWorkSpace.Set(new WorkspaceAccess { Role = role });
        Assert.Equal(expected, PermissionManager.UserPermission);
        // Overwrites the role by hand so that the refresh has something to correct from the
        // selected workspace.
        PermissionManager.SetPermission(Any);
        config.RefreshUserPermission();
        Assert.Equal(expected, PermissionManager.UserPermission);
        // The role comes from the record passed in, not from the selected workspace, which still
        // has the row's role.
        config.OnUserLoggedIntoWorkspace("w", new WorkspaceAccess { Role = TalvenRole.Admin });
        Assert.Equal(Admin, PermissionManager.UserPermission);
    }

    [Fact]
    public void A_second_config_replaces_the_first()
    {
        var first = UIObject.Create("A").AddComponent<PermissionConfig>();
        var second = UIObject.Create("B").AddComponent<PermissionConfig>();
        Step();
        // Compared with == because the variable still holds a reference; a destroyed engine object
        // only compares equal to null.
        Assert.True(first == null);
        Assert.Same(second, PermissionConfig.Instance);
    }

    private sealed class Switch : ExtraPermissionCondition
    {
        public bool Allow = true;
        /// <summary>
        /// The incoming state is combined with Allow, so this condition can veto a granted
        /// permission but cannot grant a refused one.
        /// </summary>
        public override bool CustomCondition(bool state) => state && Allow;
    }

    /// <summary>
    /// Builds a button with a gate on it. A null allow adds no extra condition, while false adds
    /// one that refuses. The condition goes on before the gate so that it is there when the gate
    /// evaluates, and the final refresh applies the mode and role set after the gate was added.
    /// </summary>
    private (Button Button, PermissionInteractable Gate) Gated(PermissionInteractable.Behaviour mode, UserPermission required, bool? allow = null)
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "Edit");
        if (allow is { } a) button.SceneObject.AddComponent<Switch>().Allow = a;
        var gate = button.SceneObject.AddComponent<PermissionInteractable>();
        gate.OnInteractableChangeBehaviour = mode;
        gate.permission.SetUserPermission(required);
        gate.RefreshCondition();
        return (button, gate);
    }

    [Fact]
    public void NonInteractable_mode_keeps_the_control_visible_and_a_grant_restores_a_control_made_non_interactable_elsewhere()
    {
        PermissionManager.SetPermission(Viewer);
        var (button, gate) = Gated(PermissionInteractable.Behaviour.NonInteractable, Author);
        int updates = 0;
        gate.InteractableStateUpdated += () => updates++;
        Assert.False(button.Interactable);
        Assert.True(button.SceneObject.ActiveSelf);
        PermissionManager.SetPermission(Author);
        Assert.True(button.Interactable);
        // Simulates other code switching the control off while permission is granted; the next
        // grant turns it on again and does not remember this.
        button.Interactable = false;
        PermissionManager.SetPermission(Viewer);
        PermissionManager.SetPermission(Admin);
        Assert.True(button.Interactable);
        // Three role changes give two updates: the drop to Viewer finds the control already off.
        Assert.Equal(2, updates);
    }

    [Fact]
    public void DisableGO_mode_deactivates_and_reactivates_the_control_object()
    {
        PermissionManager.SetPermission(Viewer);
        var (button, _) = Gated(PermissionInteractable.Behaviour.DisableGO, Admin);
        Assert.False(button.SceneObject.ActiveSelf);
        // The gate sits on the object it deactivated, so it has to keep listening while inactive
        // or the control could never come back.
        PermissionManager.SetPermission(Admin);
        Assert.True(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_extra_condition_that_refuses_keeps_the_control_disabled_until_it_asks_for_a_refresh()
    {
        PermissionManager.SetPermission(Admin);
        var (button, gate) = Gated(PermissionInteractable.Behaviour.NonInteractable, Any, allow: false);
        var condition = button.GetComponent<Switch>()!;
        Assert.True(gate.HasPermission);
        Assert.False(button.Interactable);
        // Allow is a plain field that notifies nobody, so the gate learns of the change only
        // through the refresh request.
        condition.Allow = true;
        condition.RequestConditionRefresh();
        Assert.True(button.Interactable);
    }

    [Fact]
    public void A_behaviour_value_outside_the_two_modes_fails_when_the_permission_changes()
    {
        PermissionManager.SetPermission(Viewer);
        var (_, gate) = Gated(PermissionInteractable.Behaviour.NonInteractable, Viewer);
        gate.OnInteractableChangeBehaviour = (PermissionInteractable.Behaviour)7;
        // The value is accepted when assigned and fails only when the gate applies it.
        Assert.Throws<ArgumentOutOfRangeException>(() => gate.RefreshCondition());
    }

    [Fact]
    public void Destroying_a_behaviour_tears_its_requirement_down()
    {
        PermissionManager.SetPermission(Viewer);
        var (button, gate) = Gated(PermissionInteractable.Behaviour.NonInteractable, Author);
        // The requirement is kept separately so that it can be inspected after its gate is
        // destroyed. Author would enable it if it were still listening.
        var requirement = gate.permission;
        EngineObject.Destroy(button.SceneObject);
        Step();
        PermissionManager.SetPermission(Author);
        Assert.False(requirement.PermissionEnabled);
    }

    [Fact]
    public void The_icon_takes_the_stylesheet_colour_of_the_control_state()
    {
        PermissionManager.SetPermission(Viewer);
        Talven.Assets.StyleAssets.CreateManager();
        var (button, gate) = Gated(PermissionInteractable.Behaviour.NonInteractable, Author);
        var icon = UIObject.Create<Image>("Icon", button.Transform);
        gate.ButtonIcon = icon;
        // The icon was assigned after the gate had evaluated, so its colour is asked for
        // explicitly; the later role change updates it without such a call.
        gate.UpdateIconColor();
        Assert.Equal(StylableComponent.GetDuzColor(StylableComponent.DuzColor.LightGray), icon.Color);
        PermissionManager.SetPermission(Author);
        Step();
        Assert.Equal(StylableComponent.GetDuzColor(StylableComponent.DuzColor.White), icon.Color);
        // If both names gave the same colour, the two checks above would prove nothing.
        Assert.NotEqual(StylableComponent.GetDuzColor(StylableComponent.DuzColor.White), StylableComponent.GetDuzColor(StylableComponent.DuzColor.LightGray));
    }
}
