namespace Talven.Foundation.Runtime;

/// <summary>One engine host's services, each cached once by the type it is asked for.</summary>
public sealed class ServiceContainer : IServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Caches the service under T, replacing what T held; none removes it.</summary>
    public ServiceContainer Cache<T>(T? service) where T : class
    {
        if (service is null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
        return this;
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
