namespace Talven.Engine;

/// <summary>Implemented by components that want collision events of their object's colliders or rigid body.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }

    void OnCollisionExit(Collision collision) { }
}
