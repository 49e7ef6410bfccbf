namespace Talven.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and is false
/// as a condition, so callers can treat "destroyed" and "none" the same way.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;
    private string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    public int InstanceId { get; }

    /// <summary>Called once when an asset (no scene object or component) is destroyed, to release what it holds.</summary>
    internal virtual void OnAssetDestroyed()
    {
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object was destroyed (immediately or by the end-of-frame pass).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred Destroy call and the actual destruction.</summary>
    internal bool DestroyPending { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    /// <summary>True when <paramref name="o"/> is null or destroyed.</summary>
    public static bool IsNone(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys the object or component at the end of the current frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (IsNone(obj)) return;
        Destruction.Schedule(obj!, delaySeconds);
    }

    /// <summary>Destroys the object or component now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNone(obj)) return;
        Destruction.DestroyNow(obj!);
    }

    /// <summary>Keeps a root object (and its tree) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null || so.IsDestroyed) return;
        SceneManager.MoveToPersistent(so.Transform.Root.SceneObject);
    }

    /// <summary>Deep-copies a template tree (objects, components and their fields) under an optional parent.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(template, parent, worldPositionStays);

    /// <summary>Instantiates at a world pose.</summary>
    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var clone = ObjectCloner.Clone(template, parent, false);
        clone.Transform.SetPositionAndRotation(position, rotation);
        return clone;
    }

    /// <summary>Instantiates the component's object tree and returns the copy of that component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        ObjectCloner.Clone(component.SceneObject, parent, worldPositionStays, map);
        return (T)map[component];
    }

    /// <summary>The first component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in SceneManager.EnumerateComponents<T>(includeInactive)) return c;
        return null;
    }

    /// <summary>All components of type T in the loaded scenes, in scene and hierarchy order.</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class =>
        SceneManager.EnumerateComponents<T>(includeInactive).ToList();
}
