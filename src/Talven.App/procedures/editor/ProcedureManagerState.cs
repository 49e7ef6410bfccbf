using Talven.Common.Procedures;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>The procedure manager's holder: the builder's modes, the viewer it holds and the manager itself.</summary>
public class ProcedureManagerState : StateHolder<ProcedureManagerState>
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

    public StateField<EProcedureContentMetadataState> ProcedureContentMetadataState = new(EProcedureContentMetadataState.Generating);

    public StateField<ProcedureMetadata?> ProcedureMetadata = new(null);

    public StateField<Mode> ProcedureMode = new(Mode.Normal);

    public StateField<EditMode> ProcedureEditMode = new(EditMode.None);

    /// <summary>Where a test play starts; step group and step -1 mean from the beginning.</summary>
    public StateField<StateTarget> TestPlayStateTarget = new(new StateTarget(-1, -1));

    public StateField<string> ProcedureEditRootPath = new("");

    public StateField<ProcedureViewer?> CurrentViewer = new(null);

    public StateField<ProcedureManager?> Manager = new(null);

    public ProcedureViewer? CurrentProcedureViewer => CurrentViewer.Value;
}
