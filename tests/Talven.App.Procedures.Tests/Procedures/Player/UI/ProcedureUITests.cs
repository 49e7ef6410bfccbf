using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Player.UI;

/// <summary>The player panel on its template: step numbers, the bar, the header, navigation, the volume and the popups.</summary>
public sealed class ProcedureUITests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);

    public void Dispose() => _room.Dispose();

    // Groups of 2, 0 and 3 steps of one operation each.
    private (ProcedurePlayer Player, ProcedureUI Panel) Playing(string? firstGroupName = null, Talven.Procedures.Files.LocalizedFlagLibrary? flags = null)
    {
        var procedure = ProcedureFactory.Make(new[] { 1, 1 }, Array.Empty<int>(), new[] { 1, 1, 1 });
        if (firstGroupName is not null) procedure.StepGroups[0].ID = firstGroupName;
        return PanelPlaying.Start(_room, procedure, flags: flags);
    }

    private void Next(ProcedurePlayer player)
    {
        _room.Handlers(player)[0].Ready();
        _room.Settle("next");
    }

    [Fact]
    public void The_options_toggles_captions_stand_out_from_the_options_panel()
    {
        var (_, panel) = Playing();
        var background = panel._optionsMenu!.GetComponent<Image>()!.Color;
        foreach (var toggle in new[] { panel._OptionsGuidanceToggle!, panel._OptionsJumpStepToggle! })
        {
            var caption = toggle.SceneObject.GetComponentInChildren<Label>(true)!;
            float contrast = Talven.Tests.UI.ContrastRatio.Of(caption.Color, background);
            Assert.True(contrast >= 4.5f, $"\"{caption.Text}\" has a contrast of {contrast:0.0} on its panel");
        }
    }

    [Fact]
    public void The_panel_and_its_options_menu_hide_what_stands_behind_them()
    {
        var (_, panel) = Playing();
        var back = panel._canvasObject!.Transform.Find("Background")!.GetComponent<Image>()!;
        foreach (var face in new[] { back, panel._optionsMenu!.GetComponent<Image>()! })
            Assert.True(face.Color.A >= 1f, $"{face.SceneObject.Name} lets {1f - face.Color.A:P0} of the room through");
    }

    [Fact]
    public void Of_the_group_list_only_the_header_shows_until_it_opens()
    {
        var (_, panel) = Playing();
        var header = panel._stepDropdownCurrentNr!;
        var groups = header.Transform.Parent!.Find("Step Groups")!;
        var shown = groups.SceneObject.GetComponentsInChildren<Graphic>()
            .Where(g => g.IsActiveAndEnabled && g.Color.A > 0f && !g.Transform.IsChildOf(groups.GetComponent<Dropdown>()!.Template!))
            .Select(g => g.SceneObject.Name);
        Assert.Empty(shown);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void The_language_chooser_shows_a_chosen_languages_whole_name(string language)
    {
        var (_, panel) = Playing();
        var caption = panel._languageSelectDropdown!.CaptionText!;
        caption.Text = language;
        Assert.True(caption.PreferredWidth <= caption.Rect().Rect.Width,
            $"\"{language}\" needs {caption.PreferredWidth:0} units of the caption's {caption.Rect().Rect.Width:0}");
    }

    [Fact]
    public void The_guidance_indicator_follows_its_own_procedures_guidance_not_another_in_the_space()
    {
        var other = new SceneObject("Other Procedure").AddComponent<VoiceGuidancePlayer>();
        var (player, panel) = Playing();
        _room.Host.Step(200);

        var indicator = panel.GetComponentInChildren<VoiceGuidanceVisual>(true)!;
        Assert.NotSame(other, indicator.Guidance);
        Assert.Same(player.VoiceGuidancePlayer, indicator.Guidance);
    }

    [Fact]
    public void Without_languages_the_chooser_shows_English_alone_with_its_flag()
    {
        var (_, panel) = Playing(flags: LocalizedFlagAssets.Create(null));
        var chooser = panel._languageSelectDropdown!;
        Assert.False(chooser.Interactable);
        Assert.Equal("English", chooser.CaptionText!.Text);
        Assert.Equal("us", chooser.CaptionImage!.Sprite!.Texture!.Name);
        Assert.True(chooser.CaptionImage.Enabled);
    }

    [Fact]
    public void A_reset_puts_the_panel_back_where_the_procedure_places_it()
    {
        var (player, panel) = PanelPlaying.Start(_room, ProcedureFactory.Make(new[] { 1, 1 }));
        // The builder moved the panel meanwhile.
        var procedure = player.CurrentProcedure!;
        procedure.PanelPosition = new System.Numerics.Vector3(0.5f, 1.2f, -0.3f);
        procedure.PanelRotation = new System.Numerics.Vector3(0f, 30f, 0f);
        var canvas = panel._canvasObject!.Transform;
        canvas.LocalPosition = new System.Numerics.Vector3(4f, 4f, 4f);
        _room.Host.Run(() => player.Reset(false));
        Assert.Equal(procedure.PanelPosition, canvas.LocalPosition);
        Assert.Equal(30f, canvas.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Parts_of_the_panel_that_follow_the_players_state_follow_it()
    {
        SceneObject onlyWhileJumpIsOff = null!;
        var (player, _) = PanelPlaying.Start(_room, ProcedureFactory.Make(new[] { 1, 1 }), panel =>
        {
            onlyWhileJumpIsOff = new SceneObject("Jump off note");
            onlyWhileJumpIsOff.Transform.SetParent(panel.Transform, false);
            onlyWhileJumpIsOff.AddComponent<OnStateEnabler>().Condition!.ConditionTerms!.Add(new StateConditionTerm
            {
                StateHolderType = nameof(ProcedurePlayerState), FieldName = "JumpEnabled", MatchValue = "False",
            });
        });
        Assert.False(onlyWhileJumpIsOff.ActiveSelf);
        player.State.JumpEnabled.Set(false);
        Assert.True(onlyWhileJumpIsOff.ActiveSelf);
    }

    [Fact]
    public void Steps_are_numbered_over_the_groups_and_the_bar_shows_the_steps_passed()
    {
        var (player, panel) = Playing();
        Assert.Equal((1, 5), (panel.CurrentStepIndex, panel.TotalStepCount));
        for (int i = 0; i < 3; i++) Next(player);
        Assert.Equal("2:1: {}", player.State.IndexTarget.ToString());
        Assert.Equal(4, panel.CurrentStepIndex);
        Assert.Equal((3f, 5f), (panel._stepProgressBar!.Value, panel._stepProgressBar.MaxValue));
        for (int i = 0; i < 2; i++) Next(player);
        Assert.True(player.State.IsCompleted.Value);
        Assert.Equal(5f, panel._stepProgressBar.Value);
    }

    [Fact]
    public void A_long_group_name_is_cut_with_the_arrow_while_jumping_and_shown_whole_without()
    {
        string name = new string('a', 32) + "b";
        var (player, panel) = Playing(name);
        Assert.Equal(new string('a', 32) + "..." + ProcedureUI.RichTextArrow, panel._stepDropdownCurrentNr!.Text);
        player.ChangeJumpMode(false);
        Assert.Equal(name, panel._stepDropdownCurrentNr.Text);
        Assert.False(panel._nextOperationBtn!.Interactable || panel._prevOperationBtn!.Interactable || panel._goToStepDropdown!.Interactable);
        Assert.Equal("Skipping disabled", panel._nextOperationTooltip!.Text);
        player.ChangeJumpMode(true);
        Assert.Equal("Next", panel._nextOperationTooltip.Text);
        // On the first step of the first group there is no step back.
        Assert.True(panel._nextOperationBtn.Interactable);
        Assert.False(panel._prevOperationBtn!.Interactable);
    }

    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void A_volume_shows_as_whole_percent_with_halves_to_the_even_neighbour(float volume, string text) =>
        Assert.Equal(text, ProcedureUI.VolumeText(volume));

    [Theory]
    [InlineData(0f, "muted")]
    [InlineData(0.49f, "low")]
    [InlineData(0.5f, "full")]
    public void The_volume_icon_follows_the_volume(float volume, string icon)
    {
        var (player, panel) = Playing();
        panel._mutedIcon = Sprite.Create(new Texture2D(1, 1) { Name = "muted" });
        panel._lowVolumeIcon = Sprite.Create(new Texture2D(1, 1) { Name = "low" });
        panel._fullVolumeIcon = Sprite.Create(new Texture2D(1, 1) { Name = "full" });
        panel._volumeSliderOpenIcon = UIObject.Create<Image>("Icon");
        player.State.Volume.Set(volume);
        Assert.Equal(icon, panel._volumeSliderOpenIcon.Sprite!.Texture!.Name);
        Assert.Equal(ProcedureUI.VolumeText(volume), panel._volumeTxt!.Text);
    }

    [Fact]
    public void The_first_group_entry_restarts_and_a_group_without_steps_does_nothing()
    {
        var (player, panel) = Playing();
        Next(player);
        panel.OnStepGroupDropdownSelected(1);
        _room.Settle("empty group");
        Assert.Equal("0:1: {}", player.State.IndexTarget.ToString());
        panel.OnStepGroupDropdownSelected(2);
        _room.Settle("third group");
        Assert.Equal("2:0: {}", player.State.IndexTarget.ToString());
        panel.OnStepGroupDropdownSelected(0);
        _room.Settle("restart");
        Assert.Equal("0:0: {}", player.State.IndexTarget.ToString());
        Assert.Equal(ProcedurePlayerMode.Playing, player.State.Mode.Value);
    }

    [Fact]
    public void In_the_builders_edit_only_mode_the_panel_takes_no_input_and_hides_unlock()
    {
        var (player, panel) = Playing();
        var manager = TalvenStateManager.GetSingleton<ProcedureManagerState>()!;
        manager.CurrentIProcedureViewer.Set(player.Viewer);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        manager.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        Assert.False(panel.IsInteractable);
        Assert.False(panel._OptionsUnlockBtn!.Transform.Parent!.SceneObject.ActiveSelf);
        manager.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        Assert.True(panel.IsInteractable);
        Assert.False(panel._OptionsUnlockBtn.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Reset_and_unlock_ask_first_with_their_texts()
    {
        var (_, panel) = Playing();
        panel._optionsResetBtn!.OnClick.Invoke();
        Assert.Equal((ProcedureUI.ResetHeader, ProcedureUI.ResetMessage), (panel.LastPopupSettings!.Header, panel.LastPopupSettings.Message));
        Assert.Equal(new[] { "Cancel", "Reset" }, panel.LastPopupSettings.Buttons!.Select(b => b.Text));
        panel._OptionsUnlockBtn!.OnClick.Invoke();
        Assert.Equal(("Unlock procedure", "This will allow the procedure to be moved\nbut will reset it to start"),
            (panel.LastPopupSettings!.Header, panel.LastPopupSettings.Message));
        Assert.Equal(new[] { "Cancel", "Unlock" }, panel.LastPopupSettings.Buttons!.Select(b => b.Text));
    }

    [Fact]
    public void An_unlocked_procedure_offers_its_lock_in_place_of_play_and_once_locked_by_it_plays()
    {
        var procedure = ProcedureFactory.Make(new[] { 1, 1 });
        var player = _room.Join(procedure, null, locked: false, setUp: false);
        var panel = ProcedureUIAssets.Build(player.Transform);
        panel.Init(player.Viewer!, player.State, player.NetworkSync);
        var (ok, error) = _room.Host.Run(() => player.SetupAsync(ProcedureFactory.Copy(procedure), default));
        Assert.True(ok, error?.ErrorText);

        // The master refuses every move of an unlocked procedure: Play is not offered, the lock is, and there is
        // nothing to unlock.
        Assert.False(panel._playProcedureBtn!.SceneObject.ActiveInHierarchy);
        Assert.True(panel._lockProcedureBtn!.SceneObject.ActiveInHierarchy);
        Assert.Contains(panel._lockProcedureBtn.Transform.Parent!.SceneObject.GetComponentsInChildren<Label>(),
            l => l.Text == ProcedureUI.LockToPlayText);
        Assert.False(panel._OptionsUnlockBtn!.Interactable);

        panel._lockProcedureBtn.OnClick.Invoke();
        _room.Settle("lock");
        Assert.True(player.Viewer!.IsLocked);
        Assert.True(panel._playProcedureBtn.SceneObject.ActiveInHierarchy);
        Assert.False(panel._lockProcedureBtn.SceneObject.ActiveInHierarchy);
        Assert.True(panel._OptionsUnlockBtn.Interactable);
        panel._playProcedureBtn.OnClick.Invoke();
        _room.Settle("play");
        Assert.Equal(ProcedurePlayerMode.Playing, player.State.Mode.Value);
    }

    [Theory]
    [InlineData(ProcedurePlayerMode.None)]
    [InlineData(ProcedurePlayerMode.Loading)]
    [InlineData(ProcedurePlayerMode.LoadingFailed)]
    public void The_lock_cannot_be_pressed_until_the_procedure_is_ready_and_then_it_locks(ProcedurePlayerMode notReady)
    {
        var procedure = ProcedureFactory.Make(new[] { 1, 1 });
        var player = _room.Join(procedure, null, locked: false, setUp: false);
        var panel = ProcedureUIAssets.Build(player.Transform);
        panel.Init(player.Viewer!, player.State, player.NetworkSync);
        // The load is held here: the master would refuse a lock now, so the panel must not offer one.
        player.State.Mode.Set(notReady);
        Assert.False(panel._lockProcedureBtn!.Interactable);

        var (ok, error) = _room.Host.Run(() => player.SetupAsync(ProcedureFactory.Copy(procedure), default));
        Assert.True(ok, error?.ErrorText);
        Assert.True(panel._lockProcedureBtn.Interactable);
        panel._lockProcedureBtn.OnClick.Invoke();
        _room.Settle("lock");
        Assert.True(player.Viewer!.IsLocked);
    }

    [Fact]
    public void The_wrist_switch_flips_the_panel_only_while_playing_and_ready_shows_it_again()
    {
        var (player, panel) = Playing();
        panel.ProcedurePanelUpdatePressed();
        Assert.False(panel._canvasObject!.ActiveSelf);
        player.State.Mode.Set(ProcedurePlayerMode.Loading);
        panel.ProcedurePanelUpdatePressed();
        Assert.False(player.State.PanelVisible.Value);
        player.State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        Assert.True(panel._canvasObject.ActiveSelf);
    }

    [Fact]
    public void Confirming_the_unlock_hands_the_procedures_frame_to_the_user_ignoring_this_clicks_release_and_cancel_does_not()
    {
        var (player, panel) = Playing();
        var frame = new SceneObject("Frame").AddComponent<Talven.Content.Viewers.ViewerRoot>();
        player.Viewer!.SceneObject.Transform.SetParent(frame.Transform, false);
        var interaction = TalvenStateManager.GetSingleton<ObjectInteractionState>(true) ?? new ObjectInteractionState();
        if (TalvenStateManager.GetSingleton<ObjectInteractionState>(true) is null) interaction.Publish(true);
        var handler = new RecordingInteraction();
        interaction.CallbackHandler = handler;

        panel._OptionsUnlockBtn!.OnClick.Invoke();
        panel.LastPopupSettings!.Buttons![0].OnClick?.Invoke();
        Assert.Empty(handler.Activated);

        panel._OptionsUnlockBtn.OnClick.Invoke();
        panel.LastPopupSettings!.Buttons![1].OnClick!.Invoke();

        Assert.Equal(new (SceneObject?, bool)[] { (frame.SceneObject, true) }, handler.Activated);
    }

    private sealed class RecordingInteraction : ObjectInteractionState.ICallbackHandler
    {
        public List<(SceneObject?, bool)> Activated { get; } = new();

        public void SetActiveGameObject(SceneObject? go, bool ignorePointerUp) => Activated.Add((go, ignorePointerUp));

        public bool HasHitObject(SceneObject? hitGameObject, out SceneObject? result)
        {
            result = null;
            return false;
        }

        public bool EnableActiveEdgesWhenMovingObject(SceneObject? gameObject) => false;

        public bool EnableNormalCameraMovementWhenMovingObject(SceneObject? viewerObjectHitWhenClicked, SceneObject? objectHitWhenClicked) => false;
    }
}
