using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>Initialises every reactor in its own subtree when its object starts.</summary>
public class SetupConditionsInChildren : Component
{
    protected override void Start()
    {
        if (AutoStateReactor.InitAutoReactors(SceneObject, Array.Empty<StateHolderBase>()))
            Log.Error("[SetupConditionsInChildren] Problems when initializing conditions under " + SceneObject.Name, this);
    }
}
