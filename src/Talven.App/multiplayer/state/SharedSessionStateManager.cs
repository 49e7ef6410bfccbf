using Talven.Engine;

namespace Talven.ContentSystem;

/// <summary>
/// Settings that hold for everybody in the session, one per content space. Its exchange over the
/// content-state hub comes with the hub.
/// </summary>
public sealed class SharedSessionStateManager : Component
{
    public State State = new();
}
