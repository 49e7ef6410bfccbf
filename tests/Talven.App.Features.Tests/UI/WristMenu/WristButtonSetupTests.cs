using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Tests.UI.Wrist;

public sealed class WristButtonSetupTests : EngineTestBase
{
    private static T Setup<T>(string name, Transform? parent = null) where T : WristButtonSetup, new()
    {
        var so = new SceneObject(name);
        so.SetActive(false);
        if (parent is not null) so.Transform.SetParent(parent, false);
        so.AddComponent<WristButton>();
        var setup = so.AddComponent<T>();
        so.SetActive(true);
        return setup;
    }

    private static void ActivateSpace() =>
        ContentSpaceManager.Instance.SetContentSpaceActive(new SceneObject("Space " + Guid.NewGuid().ToString("N")[..6]).AddComponent<ContentSpace>());

    [Theory]
    [InlineData(PlatformState.Type.PC, PlatformState.SubState.Virtual, true)]
    [InlineData(PlatformState.Type.PC, PlatformState.SubState.AR, false)]
    [InlineData(PlatformState.Type.VR, PlatformState.SubState.Virtual, false)]
    public void A_running_procedure_hides_the_equipment_button_and_on_a_desktop_in_virtual_keeps_its_category(
        PlatformState.Type platform, PlatformState.SubState sub, bool categoryStays)
    {
        int deactivated = 0;
        EquipmentButtonSetup.OnEquipmentButtonDeactivated += () => deactivated++;
        var category = new SceneObject("Avatar").AddComponent<WristButton>();
        var subRoot = new SceneObject("Sub Category");
        subRoot.Transform.SetParent(category.Transform, false);
        var equipment = Setup<EquipmentButtonSetup>("Equipment", subRoot.Transform);
        Host.Step();
        Assert.True(equipment.SceneObject.ActiveSelf); // nothing changes before the holders are there

        var user = new TalvenUserState();
        var procedures = new ProcedureActiveState();
        new PlatformState(platform, sub, false).Publish(true);
        user.Publish(true);
        procedures.Publish(true);
        Host.Step();
        Assert.Same(category, equipment._categoryParent);
        Assert.True(equipment.SceneObject.ActiveSelf && category.SceneObject.ActiveSelf);
        Assert.Equal(0, deactivated);

        procedures.ActiveProcedureInSpace.Set(true);
        Assert.False(equipment.SceneObject.ActiveSelf);
        Assert.Equal(categoryStays, category.SceneObject.ActiveSelf);
        Assert.Equal(1, deactivated);

        procedures.ActiveProcedureInSpace.Set(false);
        Assert.True(equipment.SceneObject.ActiveSelf && category.SceneObject.ActiveSelf);
        user.OfflineMode.Set(true);
        Assert.False(equipment.SceneObject.ActiveSelf);
        Assert.Equal(2, deactivated);
        user.OfflineMode.Set(false);
        Assert.True(equipment.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_iot_button_shows_only_with_settings_that_enable_iot()
    {
        var manager = ContentSpaceManager.Instance;
        var iot = Setup<IotWristButtonSetup>("IoT");
        Assert.False(iot.SceneObject.ActiveSelf); // no content system yet

        var user = new TalvenUserState();
        user.Publish(true);
        var system = new SceneObject("Content System").AddComponent<ContentSystemManager>();
        manager.ContentSystemManager = system;
        system.InitializeContentSystem();
        Host.Step();
        ActivateSpace();
        Assert.False(iot.SceneObject.ActiveSelf); // the workspace settings have not arrived

        user.AppSettings.Set(new ApplicationSettings { iotEnabled = true });
        user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        Assert.False(iot.SceneObject.ActiveSelf); // shown only at the next activation
        ActivateSpace();
        Assert.True(iot.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(UserPermission.Viewer, LmsTrainingStatus.Disabled, true)]
    [InlineData(UserPermission.Viewer, LmsTrainingStatus.InProgress, false)]
    [InlineData(UserPermission.Guest, LmsTrainingStatus.Completed, false)]
    [InlineData(UserPermission.Author, LmsTrainingStatus.InProgress, true)]
    [InlineData(UserPermission.Admin, LmsTrainingStatus.Completed, true)]
    public void An_lms_training_hides_the_button_from_users_below_author(UserPermission permission, LmsTrainingStatus status, bool shown)
    {
        PermissionManager.SetPermission(permission);
        _ = ContentSpaceManager.Instance;
        var button = Setup<LmsDisableButtonSetup>("Report");
        var lms = new LmsStateHolder();
        lms.TrainingStatus.Set(status);
        ActivateSpace();
        Assert.True(button.SceneObject.ActiveSelf); // unchanged until the holder is there

        lms.Publish(true);
        Host.Step();
        ActivateSpace();
        Assert.Equal(shown, button.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(UserPermission.Viewer, LmsTrainingStatus.InProgress, false)]
    [InlineData(UserPermission.Author, LmsTrainingStatus.InProgress, true)]
    public void The_headsets_wrist_menu_hides_adding_content_during_a_training_from_users_below_author(UserPermission permission, LmsTrainingStatus status, bool shown)
    {
        PermissionManager.SetPermission(permission);
        _ = ContentSpaceManager.Instance;
        var lms = new LmsStateHolder();
        lms.TrainingStatus.Set(status);
        lms.Publish(true);
        var menu = EngineObject.Instantiate(Talven.Assets.WristMenuAssets.BuildMenu());
        Host.Step();
        ActivateSpace();
        var content = menu.GetComponentsInChildren<WristButton>(true).Single(b => b.SceneObject.Name == "Content");
        Assert.Equal(shown, content.SceneObject.ActiveSelf);
        Assert.True(menu.GetComponentsInChildren<WristButton>(true).Single(b => b.SceneObject.Name == "Tools").SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_headsets_wrist_menu_offers_equipment_and_hides_it_with_its_category_while_a_procedure_runs()
    {
        int deactivated = 0;
        EquipmentButtonSetup.OnEquipmentButtonDeactivated += () => deactivated++;
        var user = new TalvenUserState();
        var procedures = new ProcedureActiveState();
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false).Publish(true);
        user.Publish(true);
        procedures.Publish(true);
        var menu = EngineObject.Instantiate(Talven.Assets.WristMenuAssets.BuildMenu());
        Host.Step(2);
        WristButton Named(string name) => menu.GetComponentsInChildren<WristButton>(true).Single(b => b.SceneObject.Name == name);
        var (avatar, equipment) = (Named("Avatar"), Named("Equipment"));
        int opened = 0;
        menu.GetComponent<WristMenuFunctions>()!.OnEquipmentEvent += () => opened++;
        equipment.Button!.OnClick.Invoke();
        Assert.Equal(1, opened);
        Assert.True(avatar.SceneObject.ActiveSelf && equipment.SceneObject.ActiveSelf);

        procedures.ActiveProcedureInSpace.Set(true);
        Assert.False(avatar.SceneObject.ActiveSelf);
        Assert.False(equipment.SceneObject.ActiveSelf);
        Assert.Equal(1, deactivated);
        procedures.ActiveProcedureInSpace.Set(false);
        Assert.True(avatar.SceneObject.ActiveSelf && equipment.SceneObject.ActiveSelf);
    }
}
