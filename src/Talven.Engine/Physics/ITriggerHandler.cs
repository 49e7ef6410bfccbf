namespace Talven.Engine;

/// <summary>
/// Implemented by components that want trigger events of the colliders on their object (or of the
/// colliders of their object's rigid body). Called after each fixed step; every member is optional.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}
