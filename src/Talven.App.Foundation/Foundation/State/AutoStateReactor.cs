using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>Base of components that react to state without code of their own.</summary>
public abstract class AutoStateReactor : Component
{
    private static readonly List<AutoStateReactor> _autoReactorCache = new();

    /// <summary>Resolves against the singletons plus the given holders; true when there is a problem.</summary>
    public virtual bool Init(StateHolderBase[] holders) => false;

    /// <summary>
    /// Initialises every reactor of the object, then of each child depth first. After the first reported
    /// problem no further reactor is initialised; each invalid condition has logged itself already.
    /// </summary>
    public static bool InitAutoReactors(SceneObject parent, StateHolderBase[] holders)
    {
        _autoReactorCache.Clear();
        parent.GetComponents(_autoReactorCache);
        var reactors = _autoReactorCache.ToArray();
        foreach (var reactor in reactors)
            if (reactor.Init(holders)) return true;
        foreach (var child in parent.Transform.Children.ToArray())
            if (InitAutoReactors(child.SceneObject, holders)) return true;
        return false;
    }
}
