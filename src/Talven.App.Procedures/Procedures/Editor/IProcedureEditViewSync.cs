namespace Talven.Procedures.Editor;

/// <summary>What the session asks of the scene synchronisation of its inspector.</summary>
public interface IProcedureEditViewSync
{
    void Init(ProcedureEditor editor, Inspector.JsonEditorManager? windowManager);

    /// <summary>Removes every handle of the session from the scene.</summary>
    void CleanupSession();

    void ClearAllVisible();
}
