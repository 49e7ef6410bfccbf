using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>Added to another object to learn when it goes away.</summary>
public class DestroyCallback : Component
{
    public event Action<DestroyCallback>? Callback;

    public void Subscribe(Action<DestroyCallback> callback) => Callback += callback;

    /// <summary>Removes the callback; with none left the component has no purpose and destroys itself.</summary>
    public void Unsubscribe(Action<DestroyCallback> callback)
    {
        Callback -= callback;
        if (Callback is null) Destroy(this);
    }

    protected override void OnDestroy()
    {
        var callback = Callback;
        Callback = null;
        callback?.Invoke(this);
    }
}
