using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// A scene singleton: the first active T in the loaded scenes, or a new object named after T.
/// A destroyed instance counts as none, so the next access finds or makes a fresh one.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    private static T? _instance;

    static MonoSingleton() => StaticResets.Register("Runtime.MonoSingleton." + typeof(T).FullName, () => _instance = null);

    /// <summary>The cached instance; finds or creates it when there is none (main thread for the first access).</summary>
    public static T Instance
    {
        get
        {
            var cached = _instance;
            if (cached is not null && !cached.IsDestroyed) return cached;
            return CreateInstance();
        }
    }

    /// <summary>The cached instance or none; never creates one.</summary>
    public static T? SafeInstance
    {
        get
        {
            var cached = _instance;
            return cached is not null && !cached.IsDestroyed ? cached : null;
        }
    }

    /// <summary>The cached instance, else the first active one in the scenes (then cached); never creates one.</summary>
    public static T? ExistingInstance
    {
        get
        {
            var cached = SafeInstance;
            if (cached is not null) return cached;
            #pragma warning disable RS0030 // the scene singleton's own look-up, which its users are moving off
            var found = FindFirstObjectByType<T>();
            #pragma warning restore RS0030
            if (found is not null) _instance = found;
            return found;
        }
    }

    /// <summary>Forgets the cached instance and destroys that component; its object stays.</summary>
    public static void DestroyInstance()
    {
        var cached = SafeInstance;
        if (cached is null) return;
        _instance = null;
        Destroy(cached);
    }

    protected override void OnDestroy()
    {
        // Any destroyed T clears the cache, not only the cached one; the next access looks again.
        _instance = null;
    }

    private static T CreateInstance()
    {
        #pragma warning disable RS0030 // the scene singleton's own look-up, which its users are moving off
        _instance = FindFirstObjectByType<T>();
        #pragma warning restore RS0030
        if (_instance is null)
        {
            // Built inactive so that the instance is cached before its Awake runs and can reach Instance.
            var owner = new SceneObject(typeof(T).Name);
            owner.SetActive(false);
            _instance = owner.AddComponent<T>();
            owner.SetActive(true);
        }
        if (_instance is null || _instance.IsDestroyed)
            throw new InvalidOperationException("Failed to create instance " + typeof(T).Name);
        return _instance;
    }
}
