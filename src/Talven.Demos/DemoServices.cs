using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Demos;

/// <summary>
/// A demo's services: a demo builds its scene without the application's composition root, so what one of its
/// components asks for is the scene's own object of that kind, found when first asked and kept while it lives (some
/// ask every frame). The few the root makes rather than finds are made once for the run.
/// </summary>
public sealed class DemoServices : IServices
{
    private readonly Dictionary<Type, object> _found = new();

    // What the root would make rather than find: no scene holds one.
    private readonly ServiceContainer _made = new ServiceContainer().Cache(new Talven.XRCore.HandMenus()).Cache(new Talven.Content.Loading.LightingState())
        .Cache(new Talven.UI.Tooltips.ControllerHints()).Cache(new Talven.Procedures.Inspector.InspectorGates());

    public DemoServices() => _made.Cache<Talven.Content.Spaces.ILocalParticipant>(new Talven.Multiplayer.Matchmaking.LocalParticipant(
        () => Get<Talven.Multiplayer.Matchmaking.IMatchMaker>(), () => Talven.XRCore.BaseXRDeviceManager.ExistingInstance));

    public T? Get<T>() where T : class
    {
        if (_made.Get<T>() is { } made) return made;
        if (_found.TryGetValue(typeof(T), out var kept) && IsAlive(kept)) return (T)kept;
        // An enabled one first; else one disabled for now, as the tooltip manager is while no tip is open.
        var found = EngineObject.FindFirstObjectByType<T>() ?? EngineObject.FindFirstObjectByType<T>(true);
        if (found is null) _found.Remove(typeof(T));
        else _found[typeof(T)] = found;
        return found;
    }

    // A destroyed object equals none, so the next ask looks again.
    private static bool IsAlive(object kept) => kept is not EngineObject engineObject || engineObject != null;

    /// <summary>Hands the demo's services to the components that ask, for the rest of the run.</summary>
    public static void HandOut() => _ = new ServiceHandOut(new DemoServices(), () => false);
}
