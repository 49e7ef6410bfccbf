namespace Talven.Engine;

/// <summary>Moments of any component's life that code outside it may take part in.</summary>
public static class ComponentEvents
{
    static ComponentEvents() => StaticResets.Register("Engine.ComponentEvents", () => Awaking = null);

    /// <summary>Raised just before a component's Awake, so what it is handed is there when it wakes.</summary>
    public static event Action<Component>? Awaking;

    internal static void RaiseAwaking(Component component)
    {
        if (Awaking is { } awaking) Lifecycle.Invoke(component, awaking);
    }
}
