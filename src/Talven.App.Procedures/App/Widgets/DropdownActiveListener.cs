using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.App.Widgets;

/// <summary>Tells the procedure panel when a list of one of its dropdowns opens or closes; the list template itself is ignored.</summary>
public class DropdownActiveListener : Component
{
    [SerializeField] internal ProcedureUI? _procedureUI;
    [SerializeField] internal string _ignoreName = "DropdownTemplate";

    protected override void OnEnable()
    {
        if (SceneObject.Name != _ignoreName) _procedureUI?.UpdateDropdownDisplay(true);
    }

    protected override void OnDisable()
    {
        if (SceneObject.Name != _ignoreName) _procedureUI?.UpdateDropdownDisplay(false);
    }
}
