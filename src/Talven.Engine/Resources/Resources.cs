namespace Talven.Engine;

/// <summary>
/// Assets and templates registered by name in code and loaded by name. A factory runs on the first
/// load and its result is kept, so every load of a name returns the same asset.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static Resources() => StaticResets.Register("Engine.Resources", Reset);

    public static void Register(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        lock (Gate)
        {
            Factories.Remove(path);
            Assets[Normalize(path)] = asset;
        }
    }

    /// <summary>Registers a factory that builds the asset on its first load.</summary>
    public static void Register(string path, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Assets.Remove(Normalize(path));
            Factories[Normalize(path)] = factory;
        }
    }

    /// <summary>Registers a template object built on first load by <paramref name="build"/> (outside every scene).</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build) => Register(path, () => (object)build());

    public static bool Exists(string path)
    {
        lock (Gate) return Assets.ContainsKey(Normalize(path)) || Factories.ContainsKey(Normalize(path));
    }

    public static object? Load(string path)
    {
        path = Normalize(path);
        Func<object>? factory;
        lock (Gate)
        {
            if (Assets.TryGetValue(path, out var a) && !(a is EngineObject eo && eo.IsDestroyed)) return a;
            if (!Factories.TryGetValue(path, out factory)) return null;
        }
        var built = factory();
        lock (Gate) Assets[path] = built;
        return built;
    }

    /// <summary>The asset under the name if it is a T; null when missing or of another type.</summary>
    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Every loaded or loadable asset of type T whose name starts with the folder ("Sounds/").</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        string[] names;
        lock (Gate) names = Assets.Keys.Concat(Factories.Keys).Distinct().Where(n => folder.Length == 0 || n.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal)).ToArray();
        return names.Select(Load).OfType<T>().ToList();
    }

    public static void Unload(string path)
    {
        lock (Gate) Assets.Remove(Normalize(path));
    }

    /// <summary>
    /// Forgets loaded assets that were destroyed (their factories build them anew on the next load) and frees
    /// the GPU copies of destroyed textures and meshes, so memory comes back without waiting for a drawn frame.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        lock (Gate)
        {
            foreach (var name in Assets.Where(a => a.Value is EngineObject { IsDestroyed: true }).Select(a => a.Key).ToList())
                Assets.Remove(name);
        }
        RenderSystem.Backend.ReleaseDestroyed();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static void Reset()
    {
        lock (Gate)
        {
            Assets.Clear();
            Factories.Clear();
        }
    }
}
