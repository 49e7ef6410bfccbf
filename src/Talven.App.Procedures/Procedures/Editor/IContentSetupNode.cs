using Talven.Engine;

namespace Talven.Procedures.Editor;

/// <summary>A node of the content hierarchy window: an object of the model being configured, or one of its colliders.</summary>
public interface IContentSetupNode
{
    Transform? NodeTransform { get; }

    /// <summary>The collider the node stands for; none for an object node.</summary>
    Collider? NodeCollider { get; }
}
