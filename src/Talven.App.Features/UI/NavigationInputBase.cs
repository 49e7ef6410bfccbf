using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.UI;

/// <summary>
/// A platform's own navigation input, where it has one. The lobby hands it every placement it makes of the user,
/// so that input which keeps its own idea of where the user stands starts from there.
/// </summary>
public abstract class NavigationInputBase : Component
{
    protected IServices? _rootServices;

    /// <summary>The user now stands at the foot position, facing the direction.</summary>
    public abstract void SetPlayerPlacement(Vector3 footPosition, Vector3 forward);

    public virtual void Init(IServices services) => _rootServices = services;
}
