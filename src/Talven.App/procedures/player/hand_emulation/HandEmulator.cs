using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Shows hands at an object's grab points; the template the player clones for the builder.</summary>
public class HandEmulator : Component
{
    /// <summary>The object whose grab points are shown.</summary>
    public SceneObject? Target;
}
