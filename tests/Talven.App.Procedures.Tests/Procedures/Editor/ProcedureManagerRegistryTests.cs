/*
 * Covers how the procedure manager keeps track of the current viewer as procedures are loaded and
 * unloaded, and what depends on it. Viewers are built by a helper and handed to LoadedProcedure or
 * UnloadedProcedure, after which the shared state, the preferences or the inspector gate is
 * checked. Two tests look at notifications and permissions: the change on disk event and the rule
 * for when the inspector may update.
 */
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;

namespace Talven.Tests.Procedures.Editor;

public sealed class ProcedureManagerRegistryTests : IDisposable
{
    private readonly ProcedureManagerFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The file name serves as both record id and original name, so two viewers with different
    /// names count as different content. The player is initialised with its viewer before Setup
    /// runs.
    /// </summary>
    private static ProcedureViewer Viewer(string fileName)
    {
        var so = new SceneObject("Viewer " + fileName);
        var viewer = so.AddComponent<ProcedureViewer>();
        so.AddComponent<ProcedurePlayer>().Init(viewer, so.AddComponent<ProcedureNetworkSync>());
        viewer.Setup(so.Transform, null!, new ContentSetup(new BackendFileInfo { id = fileName, originalFileName = fileName }), out _);
        return viewer;
    }

    [Fact]
    public void A_loaded_viewer_becomes_current_once_and_names_the_last_edited_procedure()
    {
        var viewer = Viewer("Pumps.tvqp");
        _fx.Host.Run(() => _fx.Manager.LoadedProcedure(viewer));
        Assert.Same(viewer, _fx.State.CurrentProcedureViewer);
        Assert.Equal("Pumps.tvqp", _fx.State.LastEditedProcedureName.Value);
        Assert.Equal("Pumps.tvqp", ProcedureManager.GetPrefsLastEditedNameWithExt());

        var again = _fx.Host.Run(() => _fx.Manager.LoadedProcedure(viewer));
        // Loading the viewer that is already current is refused with false and no error text, so
        // callers should not treat false alone as a failure to report.
        Assert.Equal((false, null), again);

        var procedure = new Talven.Common.Procedures.Procedure { Title = "Pumps" };
        // The procedure is set only on the player's state, and the global lookup finds it because
        // this viewer is the current one.
        viewer.procedurePlayer!.State.Procedure.Set(procedure);
        Assert.Same(procedure, Talven.Common.Procedures.ContentBehaviour.GetProcedure());
    }

    [Fact]
    public void Unloading_the_current_viewer_falls_back_to_compatibility_and_another_changes_nothing()
    {
        var current = Viewer("Pumps.tvqp");
        var other = Viewer("Valves.tvqp");
        // The order matters: the viewer loaded last is the current one, which makes the first a
        // loaded viewer that is no longer current.
        _fx.Host.Run(() => _fx.Manager.LoadedProcedure(other));
        _fx.Host.Run(() => _fx.Manager.LoadedProcedure(current));
        _fx.State.ProcedureEditMode.Set(EditMode.EditOnly);

        _fx.Manager.UnloadedProcedure(other);
        Assert.Equal(EditMode.EditOnly, _fx.State.ProcedureEditMode.Value);
        Assert.Same(current, _fx.State.CurrentProcedureViewer);

        _fx.Manager.UnloadedProcedure(current);
        Assert.Null(_fx.State.CurrentProcedureViewer);
        Assert.Equal(EditMode.Compatibility, _fx.State.ProcedureEditMode.Value);
    }

    [Fact]
    public void A_change_on_disk_is_passed_on_with_whether_the_user_is_in_the_loading_box()
    {
        var seen = new List<bool>();
        _fx.Manager.OnContentHasChangedOnDisk += (_, inBox) => seen.Add(inBox);
        // Null is accepted as the changed content. The two calls differ only in the loading box
        // state, which gives false and then true.
        _fx.Manager.PossiblyLoadChangedProcedure(null);
        _fx.User.UserLoadingBoxState.Set(Talven.AppState.TalvenUserState.LoadingBoxState.InsideLoadingBox);
        _fx.Manager.PossiblyLoadChangedProcedure(null);
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void The_inspector_may_update_only_while_editing_only_with_a_free_player_lock()
    {
        var viewer = Viewer("Pumps.tvqp");
        _fx.Host.Run(() => _fx.Manager.LoadedProcedure(viewer));
        var gates = new Talven.Procedures.Inspector.InspectorGates();
        _fx.Manager.Services = new Talven.Foundation.Runtime.ServiceContainer().Cache(gates);
        // Assigning Services hooks the manager's check into the gates. Delegates compare equal
        // when target and method match, so this holds although a new delegate is created here.
        Assert.Equal((Func<bool>)_fx.Manager.TestIfUpdateAllowed, gates.UpdateAllowedFunc);
        _fx.Edit(EditMode.EditOnly);
        // Edit with EditOnly is not enough before login. After LogIn the same modes allow the
        // update, and TestPlay forbids it again.
        Assert.False(_fx.Manager.TestIfUpdateAllowed());

        _fx.LogIn();
        Assert.True(_fx.Manager.TestIfUpdateAllowed());
        _fx.State.ProcedureEditMode.Set(EditMode.TestPlay);
        Assert.False(_fx.Manager.TestIfUpdateAllowed());
    }
}
