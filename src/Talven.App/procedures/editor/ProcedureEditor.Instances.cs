using Talven.Engine;

namespace Talven.Procedures.Editor;

public partial class ProcedureEditor
{
    static ProcedureEditor() => StaticResets.Register("Editor.InstancesChanged", () => InstancesChanged = null);

    /// <summary>Raised after content instances changed, once the live player's references are resolved again.</summary>
    public static event Action? InstancesChanged;

    /// <summary>After a scene-object change: the live player resolves its references again and the views that draw them refresh.</summary>
    public void InstanceChange()
    {
        if (LivePlayer is not { } player || !player) return;
        player.SetupReferences();
        InstancesChanged?.Invoke();
    }
}
