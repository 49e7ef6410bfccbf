/*
 * Undoes an added component by destroying it if it still exists, then drops the reference so a
 * second revert does nothing.
 */
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Destroys a component that the change added.</summary>
public class RevertAddComponent<T> : RevertAction where T : Component
{
    private T? _component;

    public RevertAddComponent(T? component) => _component = component;

    public override void Revert(ProcedurePlayer player)
    {
        if (_component) EngineObject.Destroy(_component);
        _component = null;
    }
}
