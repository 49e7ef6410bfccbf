/*
 * Checks how the procedure manager reacts to changes in the published state: when it initialises,
 * what each mode switches on or off, and how the walking pose is kept across gizmo camera use.
 * Tests set values on the fixture's holders and read the effect on the manager, the navigation
 * lock and the rig. Except where the state before login is the subject, mode tests call LogIn
 * first, because mode changes before it have no effect. The last test covers the stored
 * preferences.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;

namespace Talven.Tests.Procedures.Editor;

public sealed class ProcedureManagerModeTests : IDisposable
{
    private readonly ProcedureManagerFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_holder_is_published_with_its_initial_values_once_the_platform_holder_is_there()
    {
        var state = _fx.State;
        Assert.Same(_fx.Manager, state.ProcedureManager);
        // The same object answers for both types, so code that asks for LiveProcedureState and
        // code that asks for ProcedureManagerState share one set of values.
        Assert.Same(state, TalvenStateManager.GetSingleton<Talven.AppState.LiveProcedureState>());
        Assert.Equal(ProcedureManagerState.Mode.Normal, state.ProcedureMode.Value);
        Assert.Equal(EditMode.Compatibility, state.ProcedureEditMode.Value);
        Assert.Equal(new StateTarget(-1, -1), state.TestPlayStateTarget.Value);
        Assert.False(state.BlockMenuUI.Value);
        Assert.Equal("", state.ProcedureEditRootPath.Value);
        Assert.Equal("", state.LastEditedProcedureName.Value);
        Assert.Null(state.ProcedureMetadata.Value);
        Assert.Equal(ProcedureManagerState.EProcedureContentMetadataState.Generating, state.ProcedureContentMetadataState.Value);
        Assert.Null(state.CurrentProcedureViewer);
    }

    [Fact]
    public void Initialisation_waits_for_the_app_settings_and_runs_once()
    {
        // A login state short of the app settings must not start anything, so neither the flag nor
        // the internal state holder exists yet.
        _fx.User.UserLoginState.Set(Talven.AppState.TalvenUserState.LoginState.UnpackingAppSettings);
        Assert.False(_fx.Manager.Initialized);
        Assert.Null(TalvenStateManager.GetSingleton<InternalProcedureManagerState>(true));

        _fx.LogIn();
        Assert.True(_fx.Manager.Initialized);
        var cache = TalvenStateManager.GetSingleton<InternalProcedureManagerState>()!.ContentCache.Value;
        Assert.NotNull(cache);
        // OfflineMode is a further login change after initialisation. Getting the same cache
        // instance back shows that initialisation did not run a second time and drop what was
        // cached.
        _fx.User.UserLoginState.Set(Talven.AppState.TalvenUserState.LoginState.OfflineMode);
        Assert.Same(cache, _fx.Manager.Cache);
    }

    [Fact]
    public void Before_initialisation_no_mode_change_is_answered()
    {
        // The mode changes are made without LogIn, so even EditOnly, which would otherwise lock
        // movement, leaves everything off.
        _fx.Edit(EditMode.EditOnly);
        Assert.False(_fx.Navigation.MovementLock.Value);
        Assert.False(_fx.Manager.GizmoCameraOn);
    }

    [Fact]
    public void Editing_runs_the_change_check_and_loads_fast()
    {
        _fx.LogIn();
        // Logging in alone leaves the component disabled. Its Enabled flag follows the Edit mode,
        // and fast loading follows it as well.
        Assert.False(_fx.Manager.Enabled);
        _fx.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Assert.True(_fx.Manager.Enabled);
        Assert.True(_fx.Spaces.ForceFastLoad.Value);
        _fx.State.ProcedureMode.Set(ProcedureManagerState.Mode.Normal);
        Assert.False(_fx.Manager.Enabled);
        Assert.False(_fx.Spaces.ForceFastLoad.Value);
    }

    [Theory]
    [InlineData(EditMode.EditOnly, true)]
    [InlineData(EditMode.TestPlay, false)]
    [InlineData(EditMode.Compatibility, false)]
    [InlineData(EditMode.None, false)]
    public void Only_edit_only_locks_movement_and_turns_the_gizmo_camera_on(EditMode mode, bool on)
    {
        _fx.LogIn();
        _fx.Edit(mode);
        // The camera may switch some frames after the mode is set, so up to 10 frames are allowed.
        // In the rows that expect false the camera is off from the start, and the condition can
        // hold at once.
        _fx.Host.RunUntil(() => _fx.Manager.GizmoCameraOn == on, 10, "the camera pairing");
        Assert.Equal(on, _fx.Navigation.MovementLock.Value);
    }

    [Fact]
    public void Leaving_edit_releases_both_and_coming_back_with_edit_only_still_set_does_not_lock_again()
    {
        _fx.LogIn();
        _fx.Edit(EditMode.EditOnly);
        Assert.True(_fx.Navigation.MovementLock.Value);
        Assert.True(_fx.Gizmos.SceneObject.ActiveSelf);

        _fx.State.ProcedureMode.Set(ProcedureManagerState.Mode.Normal);
        Assert.False(_fx.Navigation.MovementLock.Value);
        Assert.False(_fx.Manager.GizmoCameraOn);
        Assert.False(_fx.Gizmos.SceneObject.ActiveSelf);

        // ProcedureEditMode still holds EditOnly here, and only the outer mode changes. The lock
        // therefore stays off until an edit mode is set anew.
        _fx.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Assert.False(_fx.Navigation.MovementLock.Value);
        Assert.False(_fx.Manager.GizmoCameraOn);
    }

    [Fact]
    public void The_first_switch_on_fixes_the_spawn_pose_and_the_walk_pose_comes_back_on_switch_off()
    {
        _fx.LogIn();
        var foot = _fx.Rig.FootTransform;
        // The walking position has to be set before the first switch to EditOnly, because that
        // switch is what captures the spawn pose.
        foot.Position = new Vector3(1f, 0f, 2f);
        _fx.Edit(EditMode.EditOnly);
        var spawn = _fx.Manager.SpawnPlayModePose;
        Assert.NotNull(spawn);

        _fx.State.ProcedureEditMode.Set(EditMode.TestPlay);
        _fx.Host.RunUntil(() => !_fx.Manager.GizmoCameraOn, 10, "the camera off");
        Assert.Equal(new Vector3(1f, 0f, 2f), foot.Position);

        // Moving to (5, 0, 5) makes a second capture detectable: if the pose were taken again,
        // RestoreSpawnPose would return to (5, 0, 5) instead of (1, 0, 2).
        foot.Position = new Vector3(5f, 0f, 5f);
        _fx.State.ProcedureEditMode.Set(EditMode.EditOnly);
        Assert.Same(spawn, _fx.Manager.SpawnPlayModePose);
        _fx.Manager.RestoreSpawnPose();
        Assert.Equal(new Vector3(1f, 0f, 2f), foot.Position);
    }

    [Fact]
    public void Without_a_main_camera_the_switch_only_records_the_request()
    {
        using var fx = new ProcedureManagerFixture(withCamera: false);
        // With no camera to take over, GizmoCameraOn still reports the request, but no spawn pose
        // is captured.
        fx.Manager.SwitchGizmoCamera(true);
        Assert.True(fx.Manager.GizmoCameraOn);
        Assert.Null(fx.Manager.SpawnPlayModePose);
    }

    [Fact]
    public void The_gizmo_camera_takes_no_input_while_an_input_blocker_is_up()
    {
        // The veto is held in a non-public field, so it is read by name through reflection.
        // Renaming InputVeto would still compile and only break this test when it runs.
        var veto = (Action<Talven.Platform.Gizmos.FocusCameraInputQuery>?)typeof(Talven.Platform.Gizmos.FocusCamera)
            .GetField("InputVeto", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_fx.Gizmos.FocusCamera);
        Assert.NotNull(veto);
        var free = new Talven.Platform.Gizmos.FocusCameraInputQuery();
        veto(free);
        Assert.True(free.CanProcess);

        new Talven.Engine.SceneObject("Blocker").AddComponent<Talven.App.Widgets.AllInputBlocker>();
        // A new query is used for the blocked case, so that the result of the first call cannot
        // carry over.
        var blocked = new Talven.Platform.Gizmos.FocusCameraInputQuery();
        veto(blocked);
        Assert.False(blocked.CanProcess);
    }

    [Fact]
    public void Preferences_are_empty_on_a_fresh_install_and_round_trip()
    {
        Assert.Equal("", ProcedureManager.GetPrefsProcedureRootPath());
        Assert.Equal("", ProcedureManager.GetPrefsProcedureSpace());
        Assert.Equal("", ProcedureManager.GetPrefsLastEditedNameWithExt());
        Assert.Equal("", ProcedureManager.GetPrefsLastEditPath());
        Assert.False(ProcedureManager.GetPrefsLastEditIsDisk());

        ProcedureManager.SetPrefsProcedureRootPath("/root");
        ProcedureManager.SetPrefsProcedureSpace("space-1");
        ProcedureManager.SetPrefsLastEditedNameWithExt("Pumps.tvqp");
        ProcedureManager.SetPrefsLastEditIsDisk(true);
        // The values are read back under literal keys, not through the matching getters. Renaming
        // a key would leave preferences already stored on a user's machine unread, and this is
        // where it shows. The disk flag is stored as the integer 1.
        Assert.Equal("/root", Talven.Engine.Prefs.GetString("Procedure_RootEditPath"));
        Assert.Equal("space-1", Talven.Engine.Prefs.GetString("Procedure_SpaceId"));
        Assert.Equal("Pumps.tvqp", Talven.Engine.Prefs.GetString("Procedure_LastEdited"));
        Assert.Equal(1, Talven.Engine.Prefs.GetInt("Procedure_LastEditIsDisk"));
    }
}
