/*
 * Drives the avatar editor through the user states that open and close it and through its own
 * buttons, then checks the chosen settings and the stored name. Setting a state or pressing a
 * button starts the work, and Host.Step or Settle lets it finish. Requests for the model list are
 * recorded in Editor.Listings, and a test answers one by calling its List or Error; tests that
 * only need files to choose from use Deliver.
 */
using Talven.AppState;
using Talven.Avatars;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Avatars.Editor;

/// <summary>Opening by the user flow, the model list, validation, the preview's angle and saving or closing.</summary>
public sealed class AvatarConfiguratorTests : AvatarEditorTestBase
{
    [Fact]
    public void EditAvatar_opens_on_Face_with_its_side_button_and_any_other_state_closes_and_leaves_Normal()
    {
        OpenEditor();
        Assert.True(Editor.MenuIsOpen);
        Assert.Equal(AvatarMenuType.Face, Editor.ConfiguratorState!.MenuType.Value);
        Assert.Same(Editor._faceButton, Editor.ActiveSideMenuButton);
        Assert.True(Editor._faceButton!.IsSelected);
        Assert.NotNull(Editor.PreviewAvatar);
        Assert.Equal(AvatarConfigurator.DefaultDragAngle2D, Editor.AvatarDragAngle);

        Editor._hairButton!.GetButton()!.Press();
        Settle();
        Assert.Equal(AvatarMenuType.Hair, Editor.ConfiguratorState.MenuType.Value);
        Assert.True(Editor._hairButton.IsSelected);
        Assert.False(Editor._faceButton.IsSelected);

        // A flow state that does not call for the editor closes it, and closing sets the flow to
        // Normal, so ChangeWorkspace does not stay.
        User.UserFlowState.Set(FlowState.ChangeWorkspace);
        Host.Step(2);
        Assert.False(Editor.MenuIsOpen);
        Assert.Null(Editor.PreviewAvatar);
        Assert.Equal(FlowState.Normal, User.UserFlowState.Value);
        Assert.Null(Editor.ActiveSideMenuButton);

        // Every opening starts on Face again.
        OpenEditor();
        Assert.Equal(AvatarMenuType.Face, Editor.ConfiguratorState.MenuType.Value);
        Assert.True(Editor._faceButton.IsSelected);
    }

    [Theory]
    [InlineData(EAutolaunchState.Disabled, false, true)]
    [InlineData(EAutolaunchState.Launching, false, false)]
    [InlineData(EAutolaunchState.Disabled, true, false)]
    public void The_intros_avatar_page_opens_the_editor_unless_launching_or_testing(EAutolaunchState launch, bool testMode, bool opens)
    {
        // Both switches are set before the flow state, so they are in force when the avatar page
        // comes up.
        User.AutolaunchState.Set(launch);
        User.AutoTestMode.Set(testMode);
        User.UserFlowState.Set(FlowState.Intro);
        User.UserIntroSubState.Set(IntroSubState.Avatar);
        Host.Step(2);
        Assert.Equal(opens, Editor.MenuIsOpen);
    }

    [Fact]
    public void The_list_is_asked_for_at_HasAppSettings_emptied_at_UnpackingAppSettings_and_a_stale_answer_is_dropped()
    {
        Assert.Empty(Editor.Listings);
        User.UserLoginState.Set(LoginState.HasAppSettings);
        Assert.Single(Editor.Listings);
        // Kept so that it can be answered after a second request has been made; its file "old"
        // must then not appear.
        var stale = Editor.Listings[0];
        User.UserLoginState.Set(LoginState.UnpackingAppSettings);
        Assert.Empty(Editor.AvatarVisuals);
        User.UserLoginState.Set(LoginState.HasAppSettings);
        Assert.Equal(2, Editor.Listings.Count);

        stale.List([File("old", Face)]);
        Assert.Empty(Editor.AvatarVisuals);
        Editor.Listings[1].List([File("f1", Face), File("h1", Hair)]);
        Assert.Equal(["f1", "h1"], Editor.AvatarVisuals.Select(f => f.id));
        // The face group offers its one file; the hair group the empty choice and its file.
        Assert.Equal(["f1"], Menu(AvatarMenuType.Face)._menuCategories[0].SubMenuButtons.Select(b => b.InfoId));
        Assert.Equal([null, "h1"], Menu(AvatarMenuType.Hair)._menuCategories[0].SubMenuButtons.Select(b => b.InfoId));
    }

    [Fact]
    public void A_validation_that_replaces_ids_raises_one_change_event_and_an_unchanged_one_none()
    {
        int changes = 0;
        Current.OnSettingsChanged += _ => changes++;
        // Neither current id is in the list, so validation replaces face and hair together, and
        // the two replacements count as one change.
        Deliver(File("f1", Face), File("h1", Hair));
        Assert.Equal("f1", Current.FaceModelId);
        Assert.Equal("h1", Current.HairModelId);
        Assert.Equal(1, changes);

        // Both ids are valid by now, so opening the editor has nothing to replace and raises no
        // event.
        OpenEditor();
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_failed_or_cleared_listing_keeps_the_chosen_models()
    {
        Deliver(File("f1", Face), File("h1", Hair));
        Assert.Equal("f1", Current.FaceModelId);

        User.UserLoginState.Set(LoginState.UnpackingAppSettings);
        OpenEditor();
        Assert.Equal("f1", Current.FaceModelId);

        User.UserLoginState.Set(LoginState.HasAppSettings);
        // The same request gets an error and then an empty list; neither may be taken as proof
        // that f1 and h1 are gone.
        Editor.Listings[^1].Error(new TalvenHttpError(500, "down", false));
        Editor.Listings[^1].List([]);
        User.UserFlowState.Set(FlowState.Normal);
        // The editor has to be fully closed first, so that the next call is a fresh opening.
        Host.RunUntil(() => Editor.ActiveCanvas is null, 600, "the editor closed");
        OpenEditor();
        Assert.Equal(("f1", "h1"), (Current.FaceModelId, Current.HairModelId));
    }

    [Fact]
    public void Choices_rebuild_the_preview_and_colours_recolour_it()
    {
        Deliver(File("f1", Face), File("f2", Face));
        OpenEditor();
        var preview = Editor.PreviewAvatar!;
        var group = Menu(AvatarMenuType.Face)._menuCategories[0];
        group.SubMenuButtons[1]._button!.Press();
        Assert.Equal("f2", Current.FaceModelId);
        // The same preview object is read before and after the press, so a new choice changes its
        // models without replacing it.
        Assert.Contains("f2", preview.AvatarIds);
        Assert.True(group.SubMenuButtons[1].IsSelected);
        Assert.False(group.SubMenuButtons[0].IsSelected);

        // Group 0 holds the face models and group 2 the skin colours.
        var skin = Menu(AvatarMenuType.Face)._menuCategories[2];
        skin.ColorEntryButtons[0]._button!.Press();
        Assert.Equal(skin.ColorEntryButtons[0].IconColor, Current.SkinTone);
    }

    /// <summary>
    /// The angle becomes start minus drag, wrapped to stay below 360: 210 - 300 = -90 gives 270,
    /// 210 + 150 = 360 gives 0, and 350 + 730 = 1080, three full turns, gives 0.
    /// </summary>
    [Theory]
    [InlineData(210f, 300f, 270f)]
    [InlineData(210f, -150f, 0f)]
    [InlineData(0f, 30f, 330f)]
    [InlineData(350f, -730f, 0f)]
    public void A_drag_turns_the_preview_by_a_degree_a_pixel_and_rests_within_a_turn(float start, float drag, float rest)
    {
        // Set before the opening, which keeps the angle it finds.
        Editor._avatarDragAngle2D = start;
        OpenEditor();
        Editor.OnAvatarDragStart();
        Editor.OnAvatarDrag(new System.Numerics.Vector2(drag, 0f));
        Editor.OnAvatarDragEnd();
        Assert.Equal(rest, Editor.AvatarDragAngle, 3);
    }

    [Fact]
    public void Without_a_name_the_field_asks_for_one_save_is_off_the_cross_hidden_and_close_asks_once()
    {
        Settings.UserSetDisplayName("");
        OpenEditor();
        var field = Editor._avatarDisplayName!;
        // The prompt is the field's own text, so the save button has to treat it as no name.
        Assert.Equal(AvatarConfigurator.PLEASE_ENTER_NAME_TEXT, field.Text);
        Assert.False(Editor._saveButton!.Interactable);
        Assert.False(Editor._closeCrossButton!.SceneObject.ActiveSelf);
        Assert.True(Editor._closeButton!.SceneObject.ActiveSelf);

        Editor._closeButton.Press();
        Editor._closeButton.Press();
        Assert.True(Editor.MenuIsOpen);
        var popup = Editor.CloseNotAllowedPopup!;
        Assert.Equal("Name required", popup.HeaderText!.Text);
        Assert.Equal("Set a name and press the save button", popup.MessageText!.Text);
        // These steps give a second popup time to appear, had the second press asked for one.
        Host.Step(30);
        Assert.Single(PopupManager.ExistingInstance!.PopupCanvas!.GetComponentsInChildren<TalvenPopup>(), p => p.HeaderText?.Text == "Name required");

        field.OnSelected.Invoke(field.Text);
        Assert.Equal("", field.Text);
        Assert.False(Editor._saveButton.Interactable);
    }

    [Fact]
    public void A_name_of_white_space_saves_the_settings_only_and_closes()
    {
        Settings.UserSetDisplayName("");
        OpenEditor();
        Editor._avatarDisplayName!.Text = "   ";
        // Spaces are enough to enable the save button, but they are not sent as a name: the stored
        // one stays empty.
        Assert.True(Editor._saveButton!.Interactable);
        Editor._saveButton.Press();
        Host.Step(2);
        Assert.False(Editor.MenuIsOpen);
        Assert.Equal("", Holder.UserDisplayName.Value);
    }

    [Fact]
    public void A_typed_name_is_sent_as_typed_and_dropped_by_close()
    {
        OpenEditor();
        Editor._avatarDisplayName!.Text = "Grace";
        Editor._closeCrossButton!.Press();
        Host.Step(2);
        Assert.Equal("Ada", Holder.UserDisplayName.Value);
        OpenEditor();
        Assert.Equal("Ada", Editor._avatarDisplayName.Text);

        Editor._avatarDisplayName.Text = " Grace ";
        Editor._saveButton!.Press();
        Host.Step(2);
        // The surrounding spaces are kept, and saving outside the intro sends no request to end
        // it.
        Assert.Equal(" Grace ", Holder.UserDisplayName.Value);
        Assert.DoesNotContain(nameof(ICallbackHandler.UserEndIntro), Requests.Calls);
    }

    [Fact]
    public void Close_puts_the_last_saved_settings_back_and_save_in_the_intro_ends_it_before_closing()
    {
        Deliver(File("f1", Face), File("f2", Face));
        OpenEditor();
        // This save makes f1 the choice that closing returns to; the later choice of f2 is never
        // saved.
        Editor._saveButton!.Press();
        Host.Step(2);
        OpenEditor();
        Menu(AvatarMenuType.Face)._menuCategories[0].SubMenuButtons[1]._button!.Press();
        Assert.Equal("f2", Current.FaceModelId);
        Editor._closeButton!.Press();
        Host.Step(2);
        Assert.Equal("f1", Current.FaceModelId);

        User.UserFlowState.Set(FlowState.Intro);
        User.UserIntroSubState.Set(IntroSubState.Avatar);
        Settle();
        Assert.True(Editor.MenuIsOpen);
        Editor._saveButton.Press();
        // Checked before the next step, because the request to end the intro has to go out during
        // the press itself and not after the menu has closed.
        Assert.Contains(nameof(ICallbackHandler.UserEndIntro), Requests.Calls);
        Host.Step(2);
        Assert.False(Editor.MenuIsOpen);
        Assert.Equal((FlowState.Normal, IntroSubState.None), (User.UserFlowState.Value, User.UserIntroSubState.Value));
    }
}
