namespace Talven.Procedures.Editor;

public partial class ProcedureEditor
{
    /// <summary>The 3D model import of this editor; the content rows start imports and edits through it.</summary>
    public ProcedureModelImport ModelImport { get; set; } = new();
}
