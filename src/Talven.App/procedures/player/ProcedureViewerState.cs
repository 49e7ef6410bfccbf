using Talven.Foundation.State;

namespace Talven.Procedures.Player;

/// <summary>The state of one procedure viewer; here only what the procedure's files use of it.</summary>
public class ProcedureViewerState : StateHolder<ProcedureViewerState>
{
    public StateField<ProcedureViewer?> ProcedureViewer = new(null);

    /// <summary>The local procedure folder when the procedure is opened from disk; empty otherwise.</summary>
    public StateField<string?> EditorProcedureFolder = new(null);

    public string? ProcedureID => ProcedureViewer.Value?.GetProcedure()?.ID;
}
