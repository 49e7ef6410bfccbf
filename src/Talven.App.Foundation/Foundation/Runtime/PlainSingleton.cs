using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>A process-wide instance of a plain class, made on first use. The first use must not race.</summary>
public abstract class PlainSingleton<T> where T : class, new()
{
    private static T? _instance;

    static PlainSingleton() => StaticResets.Register("Runtime.PlainSingleton." + typeof(T).FullName, () => _instance = null);

    public static T Instance
    {
        get
        {
            _instance ??= new T();
            return _instance ?? throw new InvalidOperationException("Failed to create instance " + typeof(T).Name);
        }
    }

    public static void DestroyInstance() => _instance = null;
}
