using Talven.Engine;

namespace Talven.ContentSystem.PermissionSystem;

/// <summary>A permission behaviour that manages one component, by default the one of its type on the same object.</summary>
public abstract class BaseTalvenPermissionInteractibleBehaviour<T> : BaseTalvenPermissionBehaviour where T : Component
{
    [SerializeField] protected T? ManagedComponent;

    public T? GetManagedComponent => ManagedComponent;

    protected override void Awake()
    {
        if (ManagedComponent == null) ManagedComponent = GetComponent<T>();
        base.Awake();
    }
}
