using Talven.AppState;
using Talven.Common.Procedures;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>The procedure manager's holder: the viewer in use, the builder's modes and what the menus and the session share.</summary>
public class ProcedureManagerState : LiveProcedureState
{
    public enum Mode
    {
        Normal = 0,
        Edit = 1,
    }

    public enum EditMode
    {
        None = 0,
        Compatibility = 1,
        TestPlay = 2,
        EditOnly = 3,
    }

    public enum EProcedureContentMetadataState
    {
        Generating = 0,
        Ready = 1,
    }

    public StateField<Mode> ProcedureMode = new(Mode.Normal);

    public StateField<EditMode> ProcedureEditMode = new(EditMode.Compatibility);

    /// <summary>Where a test play starts; step group and step -1 mean from the beginning.</summary>
    public StateField<StateTarget> TestPlayStateTarget = new(new StateTarget(-1, -1));

    /// <summary>True while the model import's windows are open; the dock's menus are disabled meanwhile.</summary>
    public StateField<bool> BlockMenuUI = new(false);

    /// <summary>Folder of the procedure being edited on disk; while empty the inspector shows no procedure.</summary>
    public StateField<string> ProcedureEditRootPath = new("");

    public StateField<bool> ProcedurePosChangedInPB = new(false);

    /// <summary>The file name (with extension) of the procedure last opened.</summary>
    public StateField<string> LastEditedProcedureName = new("");

    public StateField<ProcedureMetadata?> ProcedureMetadata = new(null);

    public StateField<EProcedureContentMetadataState> ProcedureContentMetadataState = new(EProcedureContentMetadataState.Generating);

    /// <summary>The owning manager; the builder's own code reads it through <see cref="Editor.ProcedureManager.Of"/>.</summary>
    public IProcedureEditManager? ProcedureManager { get; set; }

    /// <summary>The builder's edit session on this state, which the player and viewer tell of loads and language changes.</summary>
    public Talven.Procedures.Player.IProcedureEditSession? EditSession { get; set; }

    public ProcedureViewer? CurrentProcedureViewer => CurrentIProcedureViewer.Value as ProcedureViewer;

    public override bool IsEditing => ProcedureMode.Value == Mode.Edit;

    public override (int StepGroup, int Step)? TestPlayStart =>
        ProcedureEditMode.Value != EditMode.TestPlay ? null
        : TestPlayStateTarget.Value is { } target ? (target.StepGroup, target.Step) : (0, 0);

    public override void FollowEditMode(object subscriber, StateChangeCallback changed) => TalvenStateManager.Subscribe(subscriber, changed, ProcedureEditMode);

    public override bool IsGuidanceBlocked
    {
        get
        {
            var state = CurrentProcedureViewer?.procedurePlayer?.State;
            return state is null || !(state.GuidanceEnabled.Value || state.Mode.Value > ProcedurePlayerMode.Playing);
        }
    }
}
