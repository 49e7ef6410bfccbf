namespace Talven.Procedures.Editor;

public partial class ProcedureEditor
{
    /// <summary>The session's per-frame routine.</summary>
    protected override void Update() => CheckForDelayedSave();
}
