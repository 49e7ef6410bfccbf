using Talven.Engine;
using Talven.Procedures.Player;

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
        ColliderRenderer.RefreshColliderRenderers();
        RefreshHierarchyIfShown();
        InstancesChanged?.Invoke();
    }

    /// <summary>Raised when a scene object is selected as a click in the 3D view selects it: (hit component, hit object, added to the selection).</summary>
    public event Action<Component?, SceneObject?, bool>? GameObjectSelected;

    /// <summary>Selects a scene object in the inspector as a click on it does.</summary>
    public void SelectGameObject(Component? hitComponent, SceneObject? hitObject, bool addToSelection)
    {
        if (hitComponent is not null && hitObject is not null) SelectSceneObject(hitComponent, hitObject, addToSelection);
        GameObjectSelected?.Invoke(hitComponent, hitObject, addToSelection);
    }
}
