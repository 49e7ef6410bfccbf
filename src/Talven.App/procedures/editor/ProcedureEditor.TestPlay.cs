using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// The least of test play that the dock starts: save, then play from the target; stop returns to editing; close
/// saves under a spinner and leaves editing.
/// </summary>
public partial class ProcedureEditor
{
    /// <summary>Opening has started: the wait for the player begins.</summary>
    public event Action? OnEditorLoading;

    /// <summary>The procedure is open for editing.</summary>
    public event Action? OnEditorLoaded;

    /// <summary>The session was exited.</summary>
    public event Action? OnEditorClosed;

    /// <summary>The procedure could not be opened.</summary>
    public event Action? OnEditorFailedLoad;

    /// <summary>The undo stack of the edited procedure.</summary>
    public UndoStack? UndoStack => WindowManager?.UndoStack;

    public async Task SaveAndTestPlay(StateTarget? target)
    {
        await SaveCallback(false, "Saving");
        if (ProcedureManagerState is not { } state) return;
        state.TestPlayStateTarget.Set(target ?? new StateTarget(-1, -1));
        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
    }

    public void FunctionStopPlaying() => ProcedureManagerState?.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);

    public async Task FunctionCloseAndExit()
    {
        if (!await SaveCallback(true, "Saving")) return;
        await Exit();
    }

    internal void RaiseEditorLoading() => OnEditorLoading?.Invoke();

    internal void RaiseEditorLoaded() => OnEditorLoaded?.Invoke();

    internal void RaiseEditorFailedLoad() => OnEditorFailedLoad?.Invoke();
}
