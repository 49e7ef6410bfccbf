namespace Talven.Engine;

/// <summary>An object in a scene: a transform, an ordered list of components, an active flag, a layer and a tag.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList;
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object at the root of the active scene (or of the scene being built).</summary>
    public SceneObject(string name = "Object") : this(name, asTemplate: false)
    {
    }

    private SceneObject(string name, bool asTemplate, bool inScene = true, int componentCapacity = 2)
    {
        Name = name;
        IsTemplate = asTemplate;
        ComponentList = new List<Component>(componentCapacity);
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (!asTemplate && inScene)
        {
            Scene = SceneManager.SceneForNewObjects;
            Scene.AddRoot(this);
            ActiveInHierarchyCached = true;
        }
    }

    /// <summary>
    /// An inactive object in no scene and under no parent, for the cloner: it links the copied tree
    /// first and puts it into a scene once, instead of adding and removing every copy as a root.
    /// </summary>
    internal static SceneObject CreateDetached(string name, bool asTemplate, int componentCapacity) =>
        new(name, asTemplate, inScene: false, Math.Max(componentCapacity, 1));

    /// <summary>Creates a new object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// Creates an object outside every scene: a template (or part of one) that never runs its
    /// components and is copied by <see cref="EngineObject.Instantiate(SceneObject, Transform?, bool)"/>.
    /// </summary>
    public static SceneObject CreateTemplate(string name) => new(name, asTemplate: true);

    /// <summary>Creates an object with a rect transform (the UI's) in place of the plain transform.</summary>
    public static SceneObject CreateWithTransform<T>(string name, bool asTemplate = false) where T : Transform, new()
    {
        var so = new SceneObject(name, asTemplate);
        so.ReplaceTransform(new T());
        return so;
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to; templates have none.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for template objects outside every scene.</summary>
    public bool IsTemplate { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    internal bool ActiveInHierarchyCached { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Marks static geometry; kept for callers that read it.</summary>
    public bool IsStatic { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        if (IsTemplate) return;
        Lifecycle.PartakingVersion++;
        bool parentActive = Transform.Parent is null ? true : Transform.Parent.SceneObject.ActiveInHierarchyCached;
        Lifecycle.PropagateActive(this, parentActive && value);
    }

    /// <summary>Sets the flag without lifecycle calls (the cloner activates the tree afterwards).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    // ---- components ----

    /// <summary>
    /// Counts every component added to the object or removed from it, so a component that keeps a sibling it looked up
    /// knows when to look again instead of searching on every use.
    /// </summary>
    public int ComponentsVersion { get; private set; }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform; it cannot be added.", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        component.Attach(this);
        ComponentList.Add(component);
        ComponentsVersion++;
        if (!IsTemplate && ActiveInHierarchyCached) Lifecycle.Activate(component);
        return component;
    }

    /// <summary>Adds a component without lifecycle calls; the cloner activates the whole tree at the end.</summary>
    internal void AddComponentSilently(Component component)
    {
        component.Attach(this);
        ComponentList.Add(component);
        ComponentsVersion++;
    }

    internal void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyPoseFrom(old);
        ComponentList[0] = replacement;
        ComponentsVersion++;
        Transform = replacement;
        old.IsDestroyed = true;
    }

    internal void RemoveComponent(Component component)
    {
        if (ComponentList.Remove(component)) ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        foreach (var so in Transform.EnumerateDepthFirst(includeInactive))
        {
            var c = so.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return list;
        foreach (var so in Transform.EnumerateDepthFirst(includeInactive))
            foreach (var c in so.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or an ancestor; inactive ancestors only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy && !IsTemplate) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy && !IsTemplate) continue;
            foreach (var c in t.SceneObject.ComponentList)
                if (c is T x && !c.IsDestroyed) list.Add(x);
        }
        return list;
    }

    // ---- finding ----

    /// <summary>
    /// Finds an active object by name, or by a path of names separated by '/' ("Root/Child/Leaf";
    /// a leading '/' anchors the path at a root object).
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool anchored = nameOrPath.StartsWith('/');
        string path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/');
        foreach (var scene in SceneManager.LoadedScenesAndPersistent())
        {
            foreach (var root in scene.RootObjectsInternal)
            {
                if (!root.ActiveInHierarchy) continue;
                if (slash < 0 && !anchored)
                {
                    foreach (var so in root.Transform.EnumerateDepthFirst(false))
                        if (so.Name == path) return so;
                }
                else if (slash < 0)
                {
                    if (root.Name == path) return root;
                }
                else
                {
                    string first = path[..slash];
                    var candidates = anchored ? (IEnumerable<SceneObject>)new[] { root } : root.Transform.EnumerateDepthFirst(false);
                    foreach (var so in candidates)
                    {
                        if (so.Name != first) continue;
                        var hit = so.Transform.Find(path[(slash + 1)..]);
                        if (hit is not null && hit.SceneObject.ActiveInHierarchy) return hit.SceneObject;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>All active objects with the tag.</summary>
    public static List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in SceneManager.LoadedScenesAndPersistent())
            foreach (var root in scene.RootObjectsInternal)
                foreach (var so in root.Transform.EnumerateDepthFirst(false))
                    if (so.Tag == tag) list.Add(so);
        return list;
    }
}
