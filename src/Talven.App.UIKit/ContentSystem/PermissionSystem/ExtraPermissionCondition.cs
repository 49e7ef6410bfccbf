using Talven.Engine;

namespace Talven.ContentSystem.PermissionSystem;

/// <summary>A further condition on the permission behaviours of the same object; the base one passes the state on.</summary>
public class ExtraPermissionCondition : Component
{
    public event Action? OnRequestConditionRefresh;

    /// <summary>Makes the behaviours on this object apply their state again.</summary>
    public void RequestConditionRefresh() => OnRequestConditionRefresh?.Invoke();

    /// <summary>The verdict on the state so far.</summary>
    public virtual bool CustomCondition(bool state) => state;
}
