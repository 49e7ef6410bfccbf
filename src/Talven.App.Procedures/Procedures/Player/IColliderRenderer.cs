using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Draws the colliders of a procedure opened for editing.</summary>
public interface IColliderRenderer
{
    void Add(Collider collider);

    void Remove(Collider collider);
}
