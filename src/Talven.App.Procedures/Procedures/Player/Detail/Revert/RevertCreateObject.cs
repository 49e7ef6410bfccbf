/*
 * Undoes a creation by destroying the object unless it is already gone; clearing the reference
 * makes any further revert a no-op.
 */
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Destroys an object that the change created.</summary>
public class RevertCreateObject : RevertAction
{
    private SceneObject? _object;

    public RevertCreateObject(SceneObject? sceneObject) => _object = sceneObject;

    public override void Revert(ProcedurePlayer player)
    {
        if (_object) EngineObject.Destroy(_object);
        _object = null;
    }
}
